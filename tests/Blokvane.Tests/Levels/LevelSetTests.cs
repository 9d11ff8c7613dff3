/*
 * Holds the shipped level tables to their sources and to the rules of the set, and tries the level
 * tools on damaged input. Some tests read the repository's own folders and expect no errors.
 * Others call CopyShipped to fill a temporary folder, damage one source or table there, and look
 * for the message that names the place. The rest measure templates, destructor reach, a planned
 * path and a rendered picture directly. Shipped points into the repository itself, so a test that
 * damages or rewrites tables has to work on a copy under _temp.
 */
using System.IO.Compression;
using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.Physics;
using Tarn;
using Tarn.Authoring;
using Tarn.AutoPlay;

namespace Blokvane.Tests.Levels;

/// <summary>The shipped level set: made from its sources, valid by the game's readers, and the tools that check it.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class LevelSetTests : IDisposable
{
    private static readonly string Root = MakeLevels.FindRepositoryRoot(AppContext.BaseDirectory);
    private static readonly string Shipped = Path.Combine(Root, "src", "Blokvane", "assets", "Levels");
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the random name gives each
    /// case a folder of its own and theory rows cannot see one another's damaged files.
    /// </summary>
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "blokvane-levels-" + Guid.NewGuid().ToString("N"));

    public LevelSetTests() => Directory.CreateDirectory(_temp);

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Fact]
    public void Every_shipped_level_passes_the_validator()
    {
        var errors = LevelValidator.ValidateAll(Shipped);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        // The validator looks at the folders as a set; this loop starts from the levels the game
        // can reach and demands a folder for each, naming the level when one is absent.
        foreach (var level in LevelSet.Reachable()) Assert.True(Directory.Exists(Path.Combine(Shipped, level)), level);
    }

    /// <summary>
    /// With check on, a table that differs from what its source makes gives exit code 1, so code 0
    /// here means sources and shipped tables agree. The tool's output becomes the failure message.
    /// After editing a .level file, run make-levels and keep both changes together.
    /// </summary>
    [Fact]
    public void The_sources_make_the_shipped_tables_byte_for_byte()
    {
        var output = new StringWriter();
        int code = MakeLevels.Run(Path.Combine(Root, "levels"), Shipped, check: true, output);
        Assert.True(code == 0, output.ToString());
    }

    [Fact]
    public void The_difficulty_rises_from_one_standing_saw_to_every_kind_on_tracks()
    {
        // Keyed by the level name inside the source, not by the file name; ToDictionary throws if
        // two sources claim the same level.
        var sources = Directory.GetFiles(Path.Combine(Root, "levels"), "*.level").Select(LevelSourceReader.Read).ToDictionary(s => s.level);
        var tutorial = Assert.Single(sources["999"].destructors);
        // Comparing kind and motion as one pair demands a saw that also stands still. The cast
        // gives the null a type so that both tuples have the same shape.
        Assert.Equal((DestructorKinds.Saw, (DestructorMotion?)null), (tutorial.kind, tutorial.motion));
        foreach (var early in new[] { "001", "002" })
            Assert.All(sources[early].destructors, d => Assert.Equal((DestructorKinds.Saw, (DestructorMotion?)null), (d.kind, d.motion)));
        // The numbers 1 to 10 become the keys "001" to "010". The destructors of all ten levels
        // are pooled, so a kind or motion pattern has to turn up somewhere among them, not in each
        // level.
        var firstTen = Enumerable.Range(1, 10).SelectMany(i => sources[$"{i:000}"].destructors).ToList();
        foreach (var kind in DestructorKinds.All) Assert.Contains(firstTen, d => d.kind == kind.id);
        // The property pattern does not match a null motion, so standing destructors cannot
        // satisfy this or the next line.
        Assert.Contains(firstTen, d => d.motion is { pattern: 0 });
        Assert.Contains(firstTen, d => d.motion is { pattern: 1 });
        // Range takes a start and a count: 19 numbers from 11 are levels 011 to 029, the last of
        // the 29 normal levels counted below.
        Assert.All(Enumerable.Range(11, 19), i => Assert.True(sources[$"{i:000}"].destructors.Count >= 3));

        // Every normal picture is its own. A boss step takes its enemy colours from nest 0 of the level before it, so
        // every nest 0 has five slots and no boss figure is larger: the boss keeps all its enemies and stays hard
        // through its destructors instead.
        var normal = sources.Values.Where(s => s.kind == LevelKind.Normal).ToList();
        Assert.Equal(29, normal.Count);
        // The picture is joined into one string because Distinct then compares by content; two
        // levels with the same picture would make the count smaller than 29.
        Assert.Equal(normal.Count, normal.Select(s => string.Concat(s.picture)).Distinct().Count());
        Assert.All(normal, s => Assert.True(s.NestCells(0).Count >= 5, $"nest 0 of {s.level} has {s.NestCells(0).Count} slots"));
        // The smallest nest over all normal levels is the upper limit for every boss, so a boss
        // fits whichever normal level is played before it. The check above keeps this at 5 or
        // more, so the range from 5 up to it is never empty.
        int smallestNest = normal.Min(s => s.NestCells(0).Count);
        var bosses = sources.Values.Where(s => s.kind == LevelKind.Boss).ToList();
        Assert.Equal(22, bosses.Count);
        Assert.All(bosses, b =>
        {
            int enemies = b.BoardCells(0, 'E').Count;
            Assert.True(enemies >= 5 && enemies <= smallestNest, $"boss {b.level} has {enemies} enemy cells, the smallest nest 0 {smallestNest}");
        });
        Assert.All(bosses, b => Assert.True(b.destructors.Count >= 5, $"boss {b.level} has {b.destructors.Count} destructors"));
    }

    [Fact]
    public void A_changed_table_fails_the_check_and_make_levels_puts_it_back()
    {
        var levels = Path.Combine(_temp, "Levels");
        CopyShipped(levels);
        var path = Path.Combine(levels, "003", "D.csv");
        // An extra line with only empty cells adds no destructor, yet the text now differs from
        // what the source makes, which is enough to fail the check.
        File.AppendAllText(path, "15;;;;;;;;;;;\n");
        var output = new StringWriter();
        Assert.Equal(1, MakeLevels.Run(Path.Combine(Root, "levels"), levels, check: true, output));
        Assert.Contains("003", output.ToString(), StringComparison.Ordinal);
        // The same call with check off writes the table again from its source; the untouched
        // shipped file is then the reference for the result.
        Assert.Equal(0, MakeLevels.Run(Path.Combine(Root, "levels"), levels, check: false, new StringWriter()));
        Assert.Equal(File.ReadAllText(Path.Combine(Shipped, "003", "D.csv")), File.ReadAllText(path));
    }

    /// <summary>
    /// The first row fails while the source is read, so the report names the file. The second adds
    /// a saw to a source that still reads, so the error is found in the tables and names level and
    /// table.
    /// </summary>
    [Theory]
    // what breaks: a source line that cannot be read, or tables that read but break a rule of the set
    [InlineData("  sander 4 5", "  sander 4 x", "005.level")]
    [InlineData("  sander 4 5", "  sander 4 5\n  saw 6 11", "level 005, table A")]
    public void While_any_source_has_an_error_make_levels_writes_nothing(string line, string broken, string reported)
    {
        var levels = Path.Combine(_temp, "Levels");
        var sources = Path.Combine(_temp, "sources");
        CopyShipped(levels);
        Directory.CreateDirectory(sources);
        foreach (var f in Directory.GetFiles(Path.Combine(Root, "levels"), "*.level")) File.Copy(f, Path.Combine(sources, Path.GetFileName(f)));
        // A table out of date, which a good run would write, and a broken source elsewhere in the set.
        var stale = Path.Combine(levels, "003", "D.csv");
        File.AppendAllText(stale, "15;;;;;;;;;;;\n");
        var before = File.ReadAllText(stale);
        var five = Path.Combine(sources, "005.level");
        // Replace leaves the text unchanged when the line is not found. Then nothing is broken and
        // the run no longer returns 1, so the inline rows must follow any edit of these lines in
        // 005.level.
        File.WriteAllText(five, File.ReadAllText(five).Replace(line, broken, StringComparison.Ordinal));

        var output = new StringWriter();
        Assert.Equal(1, MakeLevels.Run(sources, levels, check: false, output));
        var said = output.ToString();
        Assert.True(said.Contains(reported, StringComparison.Ordinal) && said.Contains("0 tables written (", StringComparison.Ordinal), said);
        // Level 003 must stay out of date although its own source is good: one error anywhere
        // holds back the whole run. The next line checks that the broken level's own table is
        // untouched as well.
        Assert.Equal(before, File.ReadAllText(stale));
        Assert.Equal(File.ReadAllText(Path.Combine(Shipped, "005", "D.csv")), File.ReadAllText(Path.Combine(levels, "005", "D.csv")));
    }

    public static TheoryData<string, string, string, string> BrokenTables => new()
    {
        // table, text replacing it, the reason, the place named
        { "A", ";1;2;3\n1;;e|1;\n2;;f|0\n", "the line has 3 cells", "table A, line 2, column 3" },
        { "A", ";1;2;3\n1;e|1;;f|0\n2;f|0;;\n", "not joined side by side to the enemy figure", "table A, line 1, column 3" },
        { "A", ";1;2;3\n1;;e|x;\n", "x", "table A, line 1, column 2" },
        { "D", ";1;2\n1;;saw|0|1|1|1|0|0|0|0|0|0|9\n", "kind 9 does not exist", "table D, line 1, column 2" },
        { "D", ";1;2\n1;;saw|0|1|1\n", "needs 12", "table D, line 1, column 2" },
        { "P", ";1;2\n1;#FF0000|4;#00FF00|\n", "nest 4 is no step", "table P, line 1, column 1" },
        { "P", ";1;2;3;4;5;6;7;8;9;10;11\n1;#000001|;#000002|;#000003|;#000004|;#000005|;#000006|;#000007|;#000008|;#000009|;#00000A|;#00000B|\n", "at most 10", "table P, line 1, column 11" },
    };

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void A_broken_table_is_reported_with_its_level_table_line_and_column(string table, string text, string reason, string place)
    {
        var levels = Path.Combine(_temp, "Levels");
        CopyShipped(levels);
        // Only this one table is replaced; the level's other tables stay as shipped. The text may
        // upset more than one rule, so the test asks for one error carrying both the reason and
        // the place, not for a single error.
        File.WriteAllText(Path.Combine(levels, "005", table + ".csv"), text);
        var errors = LevelValidator.Validate(levels, "005");
        Assert.Contains(errors, e => e.Contains(reason, StringComparison.Ordinal) && e.Contains("level 005, " + place, StringComparison.Ordinal));
    }

    [Fact]
    public void An_enemy_figure_that_does_not_fit_its_nest_and_a_missing_level_folder_are_reported()
    {
        var levels = Path.Combine(_temp, "Levels");
        CopyShipped(levels);
        var a = Path.Combine(levels, "007", "B.csv");
        var rows = File.ReadAllLines(a);
        // FindIndex gives -1 when no row has such a cell, and the next line then throws instead of
        // letting the test go on with an undamaged table.
        int line = Array.FindIndex(rows, r => r.Contains("e|1", StringComparison.Ordinal));
        // Turning one enemy cell into a friend leaves the figure one cell short of its nest while
        // the row keeps its number of cells, so the shape rule is what reports it.
        rows[line] = ReplaceFirst(rows[line], "e|1", "f|0");
        File.WriteAllLines(a, rows);
        Directory.Delete(Path.Combine(levels, "612"), recursive: true);

        // Both damages are looked for in one run, so an error in level 007 must not stop the
        // validator before it misses folder 612.
        var errors = LevelValidator.ValidateAll(levels);
        Assert.Contains(errors, e => e.Contains("differs from its nest", StringComparison.Ordinal) && e.Contains("level 007, table B, line ", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("level 612: no folder", StringComparison.Ordinal));
    }

    [Fact]
    public void A_source_whose_enemy_figure_differs_from_its_nest_is_refused_with_its_file()
    {
        // One enemy cell becomes empty and the row keeps its width of seven, so Parse still
        // accepts the text and the refusal comes only from TableWriter, which compares figure and
        // nest.
        var text = File.ReadAllText(Path.Combine(Root, "levels", "999.level")).Replace("  ..EE...", "  ..E....", StringComparison.Ordinal);
        var source = LevelSourceReader.Parse(text, "999.level");
        var e = Assert.Throws<LevelSourceException>(() => TableWriter.Write(source));
        Assert.Contains("999.level", e.Message, StringComparison.Ordinal);
        Assert.Contains("shape of its nest", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_source_line_that_cannot_be_read_names_its_file_and_line()
    {
        var e = Assert.Throws<LevelSourceException>(() => LevelSourceReader.Parse("level 001\ndestructors\n  saw 3 x\n", "x.level"));
        Assert.Equal("x.level", e.file);
        Assert.Equal(3, e.line);
    }

    [Fact]
    public void Every_template_cuts_with_its_kinds_volume_at_the_bodys_centre()
    {
        using var host = new HeadlessHost();
        foreach (var kind in DestructorKinds.All)
        {
            var root = host.runtime.Instantiate(kind.Template());
            // Single fails on none as well as on two: a template must carry exactly one trigger
            // box, or it would be unclear which one the kind's volume describes.
            var box = root.GetComponentsInChildren<BoxCollider>().Single(b => b.isTrigger);
            Assert.Equal((kind.trigger.size, kind.trigger.centre), (box.size, box.center));
            // The reach model sweeps the box in plan from the body's rest point, so the cutting part must not sit aside.
            var p = box.transform.position - root.transform.position;
            // Only x and z are compared, exactly and without tolerance; the height of the box is
            // left free.
            Assert.Equal((0f, 0f), (p.X, p.Z));
        }
    }

    [Theory]
    // kind, size, motion (direction, speed, pattern, rate) → the danger cells' span on x and on z
    [InlineData(1, 1, -1, 0, 0, 0, 1, 1)]
    [InlineData(5, 2, -1, 0, 0, 0, 3, 3)]
    [InlineData(1, 1, 0, 40, 0, 15, 7, 1)]
    [InlineData(1, 1, 90, 25, 0, 12, 1, 5)]
    public void A_destructors_reach_is_its_trigger_swept_over_its_track(int kind, int size, int direction, int speed, int pattern, int rate, int spanX, int spanZ)
    {
        // A direction of -1 in the rows stands for no motion at all. Direction 0 stretches the
        // span along x, 90 along z.
        DestructorMotion? motion = direction < 0 ? null : new DestructorMotion(direction, 0, speed, pattern, rate);
        var cell = new DestructorCell(3, 6, size, 1, size, 0, 0, 0, 0, 0, 0, kind, motion);
        var reach = DestructorReach.For(cell, 15, 12, DestructorReach.PhaseOf(15, 12));
        // Largest minus smallest counts the steps between cells, so one is added: cells -3 to 3
        // give 3 + 3 + 1 = 7.
        Assert.Equal(spanX, reach.danger.Max(c => c.x) - reach.danger.Min(c => c.x) + 1);
        Assert.Equal(spanZ, reach.danger.Max(c => c.z) - reach.danger.Min(c => c.z) + 1);
        // Assert.Subset takes the larger set first: each cell that can cut must also be a danger
        // cell.
        Assert.Subset(reach.danger, reach.cut);
        Assert.Contains((0, 3), reach.cut); // the rest cell: column 6 of 12 is x 0, line 3 of 15 is z 3
    }

    [Fact]
    public void The_planner_keeps_the_enemy_off_a_saw_and_brings_a_friend_onto_it()
    {
        var saw = DestructorReach.For(new DestructorCell(1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 1, null), 3, 2, Vector2.Zero);
        var planner = new CutPlanner([saw]);
        // A standing saw of size 1 cuts a single cell; the positions below are set relative to it,
        // so the test does not depend on where the grid puts it.
        var at = saw.cut.Single();
        // An enemy with a friend on its right; the saw is straight above the enemy, so the walk must go round.
        var enemies = new[] { (at.x, at.z - 3) };
        var friends = new[] { (at.x + 1, at.z - 3) };
        var path = planner.PathToCut(enemies, friends, (0, 0), new OffsetBounds(-5, 5, -5, 5))!;
        // Offset (-1, 3) moves the friend from (x + 1, z - 3) onto the saw at (x, z) and leaves
        // the enemy one cell to its left. Going straight up by 3 would put the enemy on the saw
        // instead.
        Assert.Equal((-1, 3), path[^1]);
        Assert.All(path, o => Assert.True(planner.IsSafe(enemies, o)));
        Assert.All(CutPlanner.Runs(path), r => Assert.True(r.dx == 0 || r.dz == 0));
    }

    [Fact]
    public void Rendered_pictures_are_png_files_of_the_pictures_size()
    {
        var files = LevelRenderer.Render(Shipped, "004", _temp);
        Assert.Equal(4, files.Count);
        var png = File.ReadAllBytes(files[0]);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        // A PNG has 8 signature bytes, then 4 for the length and 4 for the name of its first
        // chunk, so the width starts at byte 16, highest byte first. Twelve columns of 24 pixels
        // make 288.
        Assert.Equal(12 * 24, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        // The image data inflates to one filter byte and three bytes per pixel for every row.
        int idat = IndexOf(png, "IDAT"u8.ToArray());
        // A chunk's length stands in the four bytes before its name and its data begins four bytes
        // after the name starts, hence the -4 here and the +4 below.
        int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(idat - 4));
        using var z = new ZLibStream(new MemoryStream(png, idat + 4, length), CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        // 288 rows of 288 × 3 + 1 = 865 bytes make 249,120 in all.
        Assert.Equal(12 * 24 * ((12 * 24 * 3) + 1), raw.Length);
    }

    /// <summary>
    /// Gives the start of the first match, or -1 when there is none. The loop bound still allows a
    /// match that ends on the last byte.
    /// </summary>
    private static int IndexOf(byte[] data, byte[] part)
    {
        for (int i = 0; i + part.Length <= data.Length; i++)
            if (data.AsSpan(i, part.Length).SequenceEqual(part)) return i;
        return -1;
    }

    /// <summary>
    /// string.Replace would change every match in the row; this changes the first only. The text
    /// must contain what is sought, since an index of -1 makes the slice throw.
    /// </summary>
    private static string ReplaceFirst(string text, string what, string with)
    {
        int i = text.IndexOf(what, StringComparison.Ordinal);
        return text[..i] + with + text[(i + what.Length)..];
    }

    /// <summary>
    /// Copies the level folders and the files directly inside them, making the target folders on
    /// the way. File.Copy does not overwrite, so call it once for a given target, before damaging
    /// anything there.
    /// </summary>
    private static void CopyShipped(string to)
    {
        foreach (var dir in Directory.GetDirectories(Shipped))
        {
            var target = Path.Combine(to, Path.GetFileName(dir));
            Directory.CreateDirectory(target);
            foreach (var f in Directory.GetFiles(dir)) File.Copy(f, Path.Combine(target, Path.GetFileName(f)));
        }
    }
}
