using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Blokvane.Engine.Raylib;

/// <summary>
/// The game's two faces (regular, bold), loaded from the shipped subset fonts with every glyph their character map
/// has. Text is drawn one code point at a time: a NUL would end the string for Raylib's C side, and here it simply
/// draws nothing and takes no space.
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
    public static float MeasureLine(Font font, ReadOnlySpan<char> line, float pixelSize)
    {
        float scale = pixelSize / font.BaseSize, width = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            if (rune.Value == 0) continue;
            width += Advance(font, rune.Value) * scale;
        }
        return width;
    }

    /// <summary>Draws one line with its top-left at a point in Raylib's screen coordinates (y down).</summary>
    public static void DrawLine(Font font, ReadOnlySpan<char> line, Vector2 topLeft, float pixelSize, Raylib_cs.Color tint)
    {
        float scale = pixelSize / font.BaseSize;
        var pen = topLeft;
        foreach (var rune in line.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == 0) continue;
            if (cp != ' ' && cp != '\t') RL.DrawTextCodepoint(font, cp, pen, pixelSize, tint);
            pen.X += Advance(font, cp) * scale;
        }
    }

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
        if (_regularShipped) RL.UnloadFont(regular);
        if (_boldShipped) RL.UnloadFont(bold);
    }
}
