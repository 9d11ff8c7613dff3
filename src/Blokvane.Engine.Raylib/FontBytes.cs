using System.Buffers.Binary;

namespace Blokvane.Engine.Raylib;

/// <summary>
/// Big-endian reads from the bytes of a font file, for the readers of its tables. A font file comes from the disk and
/// may be cut short or damaged: a read beyond its end is a damaged font (<see cref="InvalidDataException"/>), never an
/// index error, and offsets are longs so that a garbage offset cannot wrap round to a small one.
/// </summary>
internal static class FontBytes
{
    private const uint TrueType = 0x00010000, OpenType = 0x4F54544F, AppleTrueType = 0x74727565, PostScript = 0x74797031;

    public static int U16(byte[] d, long at)
    {
        if (at < 0 || at + 2 > d.Length) throw CutShort(at);
        return BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan((int)at, 2));
    }

    public static long U32(byte[] d, long at)
    {
        if (at < 0 || at + 4 > d.Length) throw CutShort(at);
        return BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan((int)at, 4));
    }

    /// <summary>
    /// The number of tables of the font whose header starts at <paramref name="at"/>, once its header and every table
    /// its directory lists are found to lie inside the file. Raylib's font reader trusts these offsets, so a font that
    /// fails here never reaches it.
    /// </summary>
    public static int CheckedTableCount(byte[] d, long at)
    {
        long version = U32(d, at);
        if (version is not (TrueType or OpenType or AppleTrueType or PostScript))
            throw new InvalidDataException("it is not an OpenType or TrueType font");
        int tables = U16(d, at + 4);
        if (tables == 0) throw new InvalidDataException("its table directory is empty");
        for (int i = 0; i < tables; i++)
        {
            long record = at + 12 + (16 * i);
            long offset = U32(d, record + 8), length = U32(d, record + 12);
            if (offset + length > d.Length)
                throw new InvalidDataException($"its table '{Tag(d, record)}' runs past the end of the file ({offset} + {length} > {d.Length} bytes)");
        }
        return tables;
    }

    private static string Tag(byte[] d, long record)
    {
        var tag = new char[4];
        for (int i = 0; i < 4; i++)
        {
            byte b = d[record + i];
            tag[i] = b is >= 0x20 and < 0x7F ? (char)b : '?';
        }
        return new string(tag);
    }

    private static InvalidDataException CutShort(long at) => new($"it is cut short (a read at byte {at} lies past its end)");
}
