/*
 * Lists a font's characters by walking its big-endian tables. ReadCodepoints loads the file, Parse
 * finds the cmap table and picks one Unicode subtable, and the reader for its format fills a
 * sorted set. U16 and U32 slice with bounds checks, so their reads past the end throw the
 * exception that ReadCodepoints turns into InvalidDataException, which FontSet reports before
 * falling back.
 */
using System.Buffers.Binary;

namespace Blokvane.Engine.Raylib;

/// <summary>
/// Reads which characters an OpenType or TrueType font has, from its character map (subtable formats 4 and 12). The
/// backend loads exactly these glyphs, and the font test checks the game's texts against them.
/// </summary>
public static class OpenTypeCmap
{
    /// <summary>The code points the font maps to a glyph other than .notdef, ascending.</summary>
    public static int[] ReadCodepoints(string path)
    {
        var data = File.ReadAllBytes(path);
        try
        {
            return Parse(data);
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new InvalidDataException($"{path}: the font's character map is cut short.");
        }
    }

    private static int[] Parse(byte[] d)
    {
        int numTables = U16(d, 4);
        int cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            // Records of 16 bytes follow a 12-byte header: for i = 2 the record starts at 44 and
            // its table offset is read at 52.
            int rec = 12 + (i * 16);
            if (d[rec] == 'c' && d[rec + 1] == 'm' && d[rec + 2] == 'a' && d[rec + 3] == 'p') cmap = (int)U32(d, rec + 8);
        }
        if (cmap < 0) throw new InvalidDataException("The font has no character map (cmap table).");
        int subtables = U16(d, cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + (i * 8);
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int offset = cmap + (int)U32(d, rec + 4);
            int format = U16(d, offset);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || (format != 4 && format != 12)) continue;
            // Strictly greater, so format 12 wins over 4 in either order and the first of equal
            // formats stays.
            if (format > bestFormat) { best = offset; bestFormat = format; }
        }
        if (best < 0) throw new InvalidDataException("The font has no Unicode character map of format 4 or 12.");
        var set = new SortedSet<int>();
        if (bestFormat == 12) ReadFormat12(d, best, set);
        else ReadFormat4(d, best, set);
        return [.. set];
    }

    private static void ReadFormat12(byte[] d, int at, SortedSet<int> into)
    {
        long groups = U32(d, at + 12);
        for (long g = 0; g < groups; g++)
        {
            int rec = at + 16 + (int)(g * 12);
            long start = U32(d, rec), end = U32(d, rec + 4), glyph = U32(d, rec + 8);
            // Glyphs run in step with characters: a group 0x41 to 0x43 starting at glyph 0 leaves
            // out 0x41 and adds the other two.
            for (long c = start; c <= end; c++)
                if (glyph + (c - start) != 0) into.Add((int)c);
        }
    }

    private static void ReadFormat4(byte[] d, int at, SortedSet<int> into)
    {
        int segX2 = U16(d, at + 6);
        // Two padding bytes follow the end codes: with at = 0 and segX2 = 8 the arrays start at
        // 14, 24, 32 and 40.
        int ends = at + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2; s += 2)
        {
            int end = U16(d, ends + s), start = U16(d, starts + s);
            short delta = (short)U16(d, deltas + s);
            int rangeOffset = U16(d, ranges + s);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 16 bits: 0x41 with delta -0x41 gives 0, so it is left out.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The offset counts from its own slot in the ranges array, hence the added s.
                    int g = U16(d, ranges + s + rangeOffset + ((c - start) * 2));
                    glyph = g == 0 ? 0 : (g + delta) & 0xFFFF;
                }
                if (glyph != 0) into.Add(c);
            }
        }
    }

    private static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));

    private static long U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
}
