using static Blokvane.Engine.Raylib.FontBytes;

namespace Blokvane.Engine.Raylib;

/// <summary>
/// Reads which characters an OpenType or TrueType font has, from its character map (subtable formats 4 and 12). The
/// backend loads exactly these glyphs, and the font test checks the game's texts against them. A damaged font is an
/// <see cref="InvalidDataException"/> naming the file; however its counts read, the work stays bounded by the
/// Unicode range.
/// </summary>
public static class OpenTypeCmap
{
    private const long CmapTag = 0x636D6170; // 'cmap'
    private const int LastCodepoint = 0x10FFFF;

    /// <summary>The code points the font maps to a glyph other than .notdef, ascending.</summary>
    public static int[] ReadCodepoints(string path)
    {
        var data = File.ReadAllBytes(path);
        try
        {
            return Parse(data);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"Font {path}: {e.Message}.", e);
        }
    }

    private static int[] Parse(byte[] d)
    {
        int numTables = CheckedTableCount(d, 0);
        long cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            long rec = 12 + (i * 16);
            if (U32(d, rec) == CmapTag) cmap = U32(d, rec + 8);
        }
        if (cmap < 0) throw new InvalidDataException("it has no character map (cmap table)");
        int subtables = U16(d, cmap + 2);
        long best = -1;
        int bestFormat = 0;
        for (int i = 0; i < subtables; i++)
        {
            long rec = cmap + 4 + (i * 8);
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            long offset = cmap + U32(d, rec + 4);
            int format = U16(d, offset);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || (format != 4 && format != 12)) continue;
            if (format > bestFormat) { best = offset; bestFormat = format; }
        }
        if (best < 0) throw new InvalidDataException("it has no Unicode character map of format 4 or 12");
        var set = new SortedSet<int>();
        if (bestFormat == 12) ReadFormat12(d, best, set);
        else ReadFormat4(d, best, set);
        return [.. set];
    }

    /// <summary>
    /// Groups of consecutive code points. A sound font lists them ascending without overlap; a damaged one may not, so
    /// each group starts after the last one read and stops at the end of Unicode.
    /// </summary>
    private static void ReadFormat12(byte[] d, long at, SortedSet<int> into)
    {
        long groups = U32(d, at + 12);
        if (at + 16 + (groups * 12) > d.Length) throw new InvalidDataException($"its character map lists {groups} groups, more than the file holds");
        long next = 0;
        for (long g = 0; g < groups && next <= LastCodepoint; g++)
        {
            long rec = at + 16 + (g * 12);
            long start = U32(d, rec), end = Math.Min(U32(d, rec + 4), LastCodepoint), glyph = U32(d, rec + 8);
            for (long c = Math.Max(start, next); c <= end; c++)
                if (glyph + (c - start) != 0) into.Add((int)c);
            next = Math.Max(next, end + 1);
        }
    }

    /// <summary>Segments of the Basic Multilingual Plane, read as <see cref="ReadFormat12"/> reads its groups.</summary>
    private static void ReadFormat4(byte[] d, long at, SortedSet<int> into)
    {
        int segX2 = U16(d, at + 6);
        long ends = at + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        int next = 0;
        for (int s = 0; s + 1 < segX2 && next < 0xFFFF; s += 2)
        {
            int end = U16(d, ends + s), start = U16(d, starts + s);
            short delta = (short)U16(d, deltas + s);
            int rangeOffset = U16(d, ranges + s);
            for (int c = Math.Max(start, next); c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int g = U16(d, ranges + s + rangeOffset + ((c - start) * 2));
                    glyph = g == 0 ? 0 : (g + delta) & 0xFFFF;
                }
                if (glyph != 0) into.Add(c);
            }
            next = Math.Max(next, end + 1);
        }
    }
}
