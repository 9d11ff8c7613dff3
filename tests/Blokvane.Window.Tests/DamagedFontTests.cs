/*
 * Feeds broken OpenType fonts and collections to OpenTypeCmap, SystemFontFinder and FontSet, and
 * checks how each one reports them. A test takes the shipped font's bytes, passes them through a
 * helper that returns an altered copy, writes the result to its own temporary folder and hands
 * over the path. The two readers must throw InvalidDataException with that path in the message,
 * while FontSet must record the error on the face and carry on. The helpers find what to alter by
 * walking the font's own big-endian table directory, so positions follow the shipped file instead
 * of being fixed.
 */
using System.Buffers.Binary;
using Blokvane.Engine;
using Blokvane.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Blokvane.Window.Tests;

/// <summary>
/// A damaged font file, the shipped one or a system collection, is an error that names the file, never an index error
/// or a hang. The damaged fonts are made here from the shipped regular face's own bytes.
/// </summary>
public sealed class DamagedFontTests : IDisposable
{
    private static readonly string Fonts = Path.Combine(Repository.root, "src", "Blokvane", "assets", "fonts");
    /// <summary>
    /// Shared by the tests, so helpers must copy before they write. Static initialisers run in
    /// textual order, so this has to stay below Fonts.
    /// </summary>
    private static readonly byte[] Intact = File.ReadAllBytes(Path.Combine(Fonts, FontSet.RegularFile));
    /// <summary>
    /// xUnit builds a new instance for each test case, so cases never see each other's files, and
    /// Dispose removes the folder afterwards.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("blokvane-fonts-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string> DamagedFonts() => [.. FontDamage.Keys];

    /// <summary>
    /// Positions follow the OpenType layout: a 12-byte header with the table count at 4, then
    /// 16-byte records with the table's offset at 8 and its length at 12. For example, 12 + 16 * 3
    /// + 5 = 65 bytes ends five bytes into the fourth record. In the character map, byte 8 holds
    /// the first subtable's offset, and byte 6 of a format 4 subtable holds twice the segment
    /// count, hence the even 0xFFFE.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[], byte[]>> FontDamage = new()
    {
        ["empty"] = _ => [],
        ["cut inside the header"] = f => f[..6],
        ["cut inside the table directory"] = f => f[..(12 + (16 * 3) + 5)],
        ["cut inside the character map"] = f => f[..(int)(Table(f, "cmap").offset + 40)],
        ["cut inside the last table"] = f => f[..(int)(LastTable(f).offset + (LastTable(f).length / 2))],
        ["cut one byte short"] = f => f[..^1],
        ["garbage"] = f => Garbage(f.Length, 1),
        ["garbage behind a font's header"] = f => [.. f[..12], .. Garbage(f.Length - 12, 2)],
        ["a table offset past the end"] = f => Patched(f, Table(f, "cmap").record + 8, 0xFFFFFF00),
        ["a table length past the end"] = f => Patched(f, Table(f, "cmap").record + 12, 0x7FFFFFF0),
        ["a table count past the directory"] = f => Patched16(f, 4, 0xFFFF),
        ["character map subtables past the end"] = f => Patched(f, Table(f, "cmap").offset + 8, 0x7FFFFFF0),
        ["a segment count past the end"] = f => Patched16(f, Table(f, "cmap").offset + FirstSubtable(f) + 6, 0xFFFE),
        ["a group count past the end"] = f => Format12(f, 0xFFFFFFFF, []),
    };

    [Theory]
    [MemberData(nameof(DamagedFonts))]
    public void A_damaged_font_is_an_error_naming_the_file(string damage)
    {
        // The damage is built outside Assert.Throws, so a helper that fails here is not mistaken
        // for the reader's error.
        var path = Write("font.otf", FontDamage[damage](Intact));
        var error = Assert.Throws<InvalidDataException>(() => OpenTypeCmap.ReadCodepoints(path));
        Assert.Contains(path, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Character_map_groups_that_overlap_and_claim_past_unicode_read_each_code_point_once()
    {
        // The first group runs to the largest count the format allows, the second lies inside it.
        var path = Write("font.otf", Format12(Intact, 2, [(0x20, 0xFFFFFFFF, 1), (0x10, 0x30, 1)]));
        var codepoints = OpenTypeCmap.ReadCodepoints(path);
        // Both ends count: 0x10FFFF - 0x20 + 1 = 1,114,080, surrogates included. The second group
        // starts at 0x10, yet 0x10 to 0x1F must not appear, and 0x20 to 0x30 must not be counted
        // twice.
        Assert.Equal(0x10FFFF - 0x20 + 1, codepoints.Length);
        Assert.Equal((0x20, 0x10FFFF), (codepoints[0], codepoints[^1]));
    }

    [Fact]
    public async Task The_game_starts_with_the_default_font_when_its_own_is_damaged_and_keeps_the_intact_face()
    {
        // Only the regular face is damaged. It comes back as faces[0] and the bold one as
        // faces[1], so the asserts also depend on that order.
        Write(FontSet.RegularFile, FontDamage["garbage"](Intact));
        Write(FontSet.BoldFile, File.ReadAllBytes(Path.Combine(Fonts, FontSet.BoldFile)));
        using var log = new EngineLog { quiet = true };
        var faces = await FontSet.Prepare(_folder, log);
        try
        {
            Assert.Contains(Path.Combine(_folder, FontSet.RegularFile), faces[0].error, StringComparison.Ordinal);
            Assert.Null(faces[1].error);
            Assert.NotEmpty(faces[1].codepoints);
        }
        finally
        {
            // Prepared faces hold native memory that the garbage collector does not reclaim, so
            // they are released even when an assert fails.
            foreach (var face in faces) Free(face);
        }
    }

    [Fact]
    public void A_face_cut_from_a_collection_has_the_characters_of_the_font_it_came_from()
    {
        // Table offsets in a collection count from the start of the collection, so the cut face
        // reads the same only if they were moved back to its own start.
        var face = SystemFontFinder.ReadFace(Write("fonts.ttc", Collection(Intact)), 0);
        Assert.Equal(OpenTypeCmap.ReadCodepoints(Write("intact.otf", Intact)), OpenTypeCmap.ReadCodepoints(Write("cut.otf", face)));
    }

    /// <summary>
    /// The number is the face index asked for. Index 3 lies within the forged face count, but its
    /// offset would be read at 12 + 4 * 3 = 24, which is already inside the font placed at 16.
    /// </summary>
    public static TheoryData<string, int> DamagedCollections() => new()
    {
        { "no faces", 0 },
        { "a face count past the offsets", 3 },
        { "a face offset past the end", 0 },
        { "a table offset past the end", 0 },
        { "cut in half", 0 },
        { "cut inside the face's directory", 0 },
        { "garbage behind the collection header", 0 },
        { "a single font cut short", 0 },
    };

    [Theory]
    [MemberData(nameof(DamagedCollections))]
    public void A_damaged_collection_is_an_error_naming_the_file(string damage, int index)
    {
        var ttc = Collection(Intact);
        // In the collection, byte 8 holds the face count, byte 12 the first face's offset, and the
        // font starts at 16. The cut at 16 + 12 + 20 = 48 ends four bytes into the second table
        // record. Garbage after byte 12 keeps the count of one but makes the face's offset random.
        // The last case has no collection header at all.
        byte[] file = damage switch
        {
            "no faces" => Patched(ttc, 8, 0),
            "a face count past the offsets" => Patched(ttc, 8, 0xFFFFFFFF),
            "a face offset past the end" => Patched(ttc, 12, 0x7FFFFFF0),
            "a table offset past the end" => Patched(ttc, 16 + Table(Intact, "cmap").record + 8, 0xFFFFFFF0),
            "cut in half" => ttc[..(ttc.Length / 2)],
            "cut inside the face's directory" => ttc[..(16 + 12 + 20)],
            "garbage behind the collection header" => [.. ttc[..12], .. Garbage(ttc.Length - 12, 3)],
            "a single font cut short" => FontDamage["cut inside the last table"](Intact),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };
        var path = Write("fonts.ttc", file);
        var error = Assert.Throws<InvalidDataException>(() => SystemFontFinder.ReadFace(path, index));
        Assert.Contains(path, error.Message, StringComparison.Ordinal);
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static unsafe void Free(FontSet.PreparedFace face)
    {
        // A face without glyphs has nothing released here.
        if (face.glyphs is null) return;
        // The count must match the glyph array, since raylib frees each glyph's image before the
        // array itself.
        RL.UnloadFontData(face.glyphs, face.codepoints.Length);
        RL.MemFree(face.recs);
        RL.UnloadImage(face.atlas);
    }

    /// <summary>
    /// Widened to long so that adding to a large offset does not wrap.
    /// </summary>
    private static long U32(byte[] f, long at) => BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan((int)at));

    /// <summary>
    /// Returns the position of the directory record as well as the table's offset and length, so
    /// callers can patch either the record or the table. A missing table throws, so a damage case
    /// cannot quietly leave the font intact.
    /// </summary>
    private static (long record, long offset, long length) Table(byte[] f, string tag)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + (16 * i);
            if (System.Text.Encoding.ASCII.GetString(f, record, 4) == tag) return (record, U32(f, record + 8), U32(f, record + 12));
        }
        throw new InvalidOperationException($"The shipped font has no {tag} table.");
    }

    private static (long offset, long length) LastTable(byte[] f)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
        // The last table is the one with the greatest offset, since directory order need not match
        // the order of the data.
        return Enumerable.Range(0, tables).Select(i => (U32(f, 12 + (16 * i) + 8), U32(f, 12 + (16 * i) + 12))).MaxBy(t => t.Item1);
    }

    /// <summary>Where the character map's first subtable starts, from the start of the map.</summary>
    private static long FirstSubtable(byte[] f) => U32(f, Table(f, "cmap").offset + 8);

    /// <summary>The font with its character map's first subtable overwritten by a format 12 one.</summary>
    private static byte[] Format12(byte[] f, uint groupCount, (uint start, uint end, uint glyph)[] groups)
    {
        var copy = (byte[])f.Clone();
        var at = copy.AsSpan((int)(Table(f, "cmap").offset + FirstSubtable(f)));
        BinaryPrimitives.WriteUInt16BigEndian(at, 12);
        // The count is written independently of the groups given, so it can claim 0xFFFFFFFF with
        // none supplied. Bytes 2 to 11 keep their old values.
        BinaryPrimitives.WriteUInt32BigEndian(at[12..], groupCount);
        for (int g = 0; g < groups.Length; g++)
        {
            // Groups start at byte 16 and take 12 bytes each, so the second one's start, end and
            // glyph go to 28, 32 and 36.
            BinaryPrimitives.WriteUInt32BigEndian(at[(16 + (12 * g))..], groups[g].start);
            BinaryPrimitives.WriteUInt32BigEndian(at[(20 + (12 * g))..], groups[g].end);
            BinaryPrimitives.WriteUInt32BigEndian(at[(24 + (12 * g))..], groups[g].glyph);
        }
        return copy;
    }

    private static byte[] Patched(byte[] f, long at, uint value)
    {
        var copy = (byte[])f.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan((int)at), value);
        return copy;
    }

    private static byte[] Patched16(byte[] f, long at, ushort value)
    {
        var copy = (byte[])f.Clone();
        BinaryPrimitives.WriteUInt16BigEndian(copy.AsSpan((int)at), value);
        return copy;
    }

    private static byte[] Garbage(int length, int seed)
    {
        var bytes = new byte[length];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>A collection of one face: its header, then the font with its table offsets moved past the header.</summary>
    private static byte[] Collection(byte[] font)
    {
        // Twelve fixed bytes plus one four-byte face offset.
        const int Header = 16;
        var ttc = new byte[Header + font.Length];
        BinaryPrimitives.WriteUInt32BigEndian(ttc, 0x74746366); // 'ttcf'
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12), Header);
        font.CopyTo(ttc, Header);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            var offset = ttc.AsSpan(Header + 12 + (16 * i) + 8);
            // Must follow the copy, because it adjusts the offset already in place: a table at 300
            // in the font is at 316 in the collection.
            BinaryPrimitives.WriteUInt32BigEndian(offset, BinaryPrimitives.ReadUInt32BigEndian(offset) + Header);
        }
        return ttc;
    }
}
