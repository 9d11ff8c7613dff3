using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Blokvane.Engine.Raylib;

/// <summary>
/// The game's two faces (regular, bold), loaded from the shipped subset fonts with every glyph their character map
/// has, and the fallback glyphs a system font gives for characters beyond them (see <see cref="FallbackGlyphs"/>).
/// Text is drawn one code point at a time: a NUL would end the string for Raylib's C side, and here it simply draws
/// nothing and takes no space.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    public const string RegularFile = "NotoSansCJKsc-Regular-subset.otf";
    public const string BoldFile = "NotoSansCJKsc-Bold-subset.otf";

    /// <summary>Pixel height the glyph atlas is rendered at; larger titles are scaled up, smaller text down (mipmapped).</summary>
    public const int AtlasSize = 96;

    private readonly bool _regularShipped;
    private readonly bool _boldShipped;

    public FontSet(string fontsFolder, EngineLog log)
    {
        fallback = new FallbackGlyphs(log);
        (regular, _regularShipped, regularCodepoints) = Load(Path.Combine(fontsFolder, RegularFile), log);
        (bold, _boldShipped, _) = Load(Path.Combine(fontsFolder, BoldFile), log);
        if (!_boldShipped && _regularShipped) bold = regular;
    }

    public Font regular { get; }

    public Font bold { get; }

    /// <summary>Code points of the regular face (empty when it fell back to Raylib's default font).</summary>
    public int[] regularCodepoints { get; }

    /// <summary>True when the shipped font is in use rather than Raylib's built-in ASCII font.</summary>
    public bool usesShippedFont => _regularShipped;

    public Font For(bool isBold) => isBold ? bold : regular;

    /// <summary>Glyphs beyond the shipped faces, loaded as they are first drawn.</summary>
    public FallbackGlyphs fallback { get; }

    /// <summary>Once a frame before drawing: fallback glyphs that finished loading come into use.</summary>
    public void BeginFrame() => fallback.Pump();

    private static (Font font, bool shipped, int[] codepoints) Load(string path, EngineLog log)
    {
        if (!File.Exists(path))
        {
            log.Error($"Font {path} is missing; texts fall back to Raylib's default font and lose their Chinese characters.");
            return (RL.GetFontDefault(), false, []);
        }
        int[] codepoints;
        try
        {
            codepoints = OpenTypeCmap.ReadCodepoints(path);
        }
        catch (InvalidDataException e)
        {
            log.Error($"Font {path}: {e.Message}; texts fall back to Raylib's default font.");
            return (RL.GetFontDefault(), false, []);
        }
        var font = RL.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.Texture.Id == RL.GetFontDefault().Texture.Id || font.GlyphCount != codepoints.Length)
        {
            log.Error($"Font {path} could not be loaded by Raylib; texts fall back to its default font.");
            return (RL.GetFontDefault(), false, []);
        }
        var texture = font.Texture;
        RL.GenTextureMipmaps(ref texture);
        RL.SetTextureFilter(texture, TextureFilter.Trilinear);
        font.Texture = texture;
        log.Info($"Font {Path.GetFileName(path)}: {font.GlyphCount} glyphs.");
        return (font, true, codepoints);
    }

    /// <summary>Width in pixels of one line of text (no line breaks) at a pixel size.</summary>
    public float MeasureLine(Font font, ReadOnlySpan<char> line, float pixelSize)
    {
        float width = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            if (rune.Value == 0) continue;
            var (face, cp) = Face(font, rune.Value);
            width += Advance(face, cp) * (pixelSize / face.BaseSize);
        }
        return width;
    }

    /// <summary>Draws one line with its top-left at a point in Raylib's screen coordinates (y down).</summary>
    public void DrawLine(Font font, ReadOnlySpan<char> line, Vector2 topLeft, float pixelSize, Raylib_cs.Color tint)
    {
        var pen = topLeft;
        foreach (var rune in line.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == 0) continue;
            var (face, drawn) = Face(font, cp);
            bool waiting = drawn != cp;
            if (!waiting && cp != ' ' && cp != '\t') RL.DrawTextCodepoint(face, cp, pen, pixelSize, tint);
            pen.X += Advance(face, drawn) * (pixelSize / face.BaseSize);
        }
    }

    /// <summary>
    /// The face that draws a code point: the shipped one when it has it, else the fallback once its glyph has arrived.
    /// Meanwhile the shipped face's advance of a CJK character (一) keeps the room, and nothing is drawn.
    /// </summary>
    private (Font face, int codepoint) Face(Font font, int codepoint)
    {
        if (codepoint < 0x80 || HasGlyph(font, codepoint)) return (font, codepoint);
        if (fallback.For(codepoint) is { } other) return (other, codepoint);
        return (font, HasGlyph(font, RoomKeeper) ? RoomKeeper : ' ');
    }

    /// <summary>A wide character of the shipped face whose advance stands in for a glyph still on its way.</summary>
    private const int RoomKeeper = 0x4E00;

    private static float Advance(Font font, int codepoint)
    {
        int index = RL.GetGlyphIndex(font, codepoint);
        int advance = font.Glyphs[index].AdvanceX;
        return advance != 0 ? advance : font.Recs[index].Width;
    }

    /// <summary>Whether the font has a glyph of its own for a code point (Raylib answers '?' for missing ones).</summary>
    public static bool HasGlyph(Font font, int codepoint) => font.Glyphs[RL.GetGlyphIndex(font, codepoint)].Value == codepoint;

    public void Dispose()
    {
        fallback.Dispose();
        if (_regularShipped) RL.UnloadFont(regular);
        if (_boldShipped) RL.UnloadFont(bold);
    }
}
