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

    /// <summary>Finishes faces prepared by <see cref="Prepare"/>: their atlases go to the GPU (this needs the window).</summary>
    public FontSet(Task<PreparedFace[]> prepared, EngineLog log)
    {
        fallback = new FallbackGlyphs(log);
        var faces = prepared.GetAwaiter().GetResult();
        (regular, _regularShipped, regularCodepoints) = Upload(faces[0], log);
        (bold, _boldShipped, _) = Upload(faces[1], log);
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

    /// <summary>
    /// Starts drawing both faces' glyphs on another thread: rasterising and packing them, and the atlas's smaller levels,
    /// need no window, so they run while the window opens. Software GL would make the levels on the GPU only after
    /// compiling a path for it, which cost the game's start some 90 ms.
    /// </summary>
    public static Task<PreparedFace[]> Prepare(string fontsFolder, EngineLog log) => Task.Run(() => new[]
    {
        PrepareFace(Path.Combine(fontsFolder, RegularFile), log),
        PrepareFace(Path.Combine(fontsFolder, BoldFile), log),
    });

    /// <summary>A face's glyphs and atlas in memory, ready to go to the GPU; or why it could not be read.</summary>
    internal sealed class PreparedFace
    {
        public required string path;
        public int[] codepoints = [];
        public GlyphInfo* glyphs;
        public Rectangle* recs;
        public Image atlas;
        public string? error;
    }

    private static PreparedFace PrepareFace(string path, EngineLog log)
    {
        var face = new PreparedFace { path = path };
        if (!File.Exists(path))
        {
            face.error = $"Font {path} is missing; texts fall back to Raylib's default font and lose their Chinese characters.";
            return face;
        }
        try
        {
            face.codepoints = OpenTypeCmap.ReadCodepoints(path);
            var data = File.ReadAllBytes(path);
            // As Raylib's own font loading does it: glyphs, packed with a padding of 4, then each glyph's image cut from
            // the atlas (Raylib frees them with the font).
            const int Padding = 4;
            fixed (byte* bytes = data)
            fixed (int* points = face.codepoints)
                face.glyphs = RL.LoadFontData(bytes, data.Length, AtlasSize, points, face.codepoints.Length, FontType.Default);
            if (face.glyphs == null)
            {
                face.error = $"Font {path} could not be loaded by Raylib; texts fall back to its default font.";
                return face;
            }
            Rectangle* recs;
            face.atlas = RL.GenImageFontAtlas(face.glyphs, &recs, face.codepoints.Length, AtlasSize, Padding, 0);
            face.recs = recs;
            for (int i = 0; i < face.codepoints.Length; i++)
            {
                RL.UnloadImage(face.glyphs[i].Image);
                face.glyphs[i].Image = RL.ImageFromImage(face.atlas, recs[i]);
            }
            var atlas = face.atlas;
            RL.ImageMipmaps(ref atlas);
            face.atlas = atlas;
        }
        catch (InvalidDataException e)
        {
            face.error = $"{e.Message} Texts fall back to Raylib's default font.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            face.error = $"Font {path} could not be read ({e.Message}); texts fall back to Raylib's default font.";
        }
        return face;
    }

    private static (Font font, bool shipped, int[] codepoints) Upload(PreparedFace face, EngineLog log)
    {
        if (face.error is not null)
        {
            log.Error(face.error);
            return (RL.GetFontDefault(), false, []);
        }
        var texture = RL.LoadTextureFromImage(face.atlas);
        RL.UnloadImage(face.atlas);
        var font = new Font
        {
            BaseSize = AtlasSize,
            GlyphCount = face.codepoints.Length,
            GlyphPadding = 4,
            Texture = texture,
            Recs = face.recs,
            Glyphs = face.glyphs,
        };
        if (texture.Id == 0)
        {
            RL.UnloadFont(font);
            log.Error($"Font {face.path} could not be loaded by Raylib; texts fall back to its default font.");
            return (RL.GetFontDefault(), false, []);
        }
        RL.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        log.Info($"Font {Path.GetFileName(face.path)}: {font.GlyphCount} glyphs.");
        return (font, true, face.codepoints);
    }

    /// <summary>Width in pixels of one line of text (no line breaks) at a pixel size.</summary>
    public float MeasureLine(Font font, ReadOnlySpan<char> line, float pixelSize)
    {
        float width = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            if (rune.Value == 0) continue;
            var (face, glyph, _) = Face(font, rune.Value);
            width += Advance(face, glyph) * (pixelSize / face.BaseSize);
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
            var (face, glyph, waiting) = Face(font, cp);
            if (!waiting && cp != ' ' && cp != '\t') RL.DrawTextCodepoint(face, cp, pen, pixelSize, tint);
            pen.X += Advance(face, glyph) * (pixelSize / face.BaseSize);
        }
    }

    /// <summary>
    /// The face that draws a code point and the index of the glyph whose advance it takes: the shipped face when it has
    /// the code point, else the fallback once its glyph has arrived. Meanwhile the shipped face's advance of a CJK
    /// character (一) keeps the room, and nothing is drawn. Raylib finds a glyph by a search through the whole face, so
    /// the index found once serves both the check and the advance.
    /// </summary>
    private (Font face, int glyph, bool waiting) Face(Font font, int codepoint)
    {
        int glyph = RL.GetGlyphIndex(font, codepoint);
        if (codepoint < 0x80 || font.Glyphs[glyph].Value == codepoint) return (font, glyph, false);
        if (fallback.For(codepoint) is { } other) return (other, RL.GetGlyphIndex(other, codepoint), false);
        int room = RL.GetGlyphIndex(font, RoomKeeper);
        return (font, font.Glyphs[room].Value == RoomKeeper ? room : RL.GetGlyphIndex(font, ' '), true);
    }

    /// <summary>A wide character of the shipped face whose advance stands in for a glyph still on its way.</summary>
    private const int RoomKeeper = 0x4E00;

    private static float Advance(Font font, int index)
    {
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
