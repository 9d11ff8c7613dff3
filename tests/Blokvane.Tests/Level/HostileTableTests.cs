/*
 * Checks the level tables at two depths. The reader tests alter or generate table text in memory,
 * pass it through LevelTable.Split and LevelTable to a TableReaders method, and compare the count
 * read or the place and reason in the LevelTableException. The boot tests copy the assets to a
 * TempFolder, delete one table, start a GameHarness on the copy and judge the outcome from the log
 * and LevelGenerator's statics. Those statics are shared by the whole process, which is why the
 * class belongs to the collection that runs without parallel tests.
 */
using System.Text;
using Blokvane.Tests.Tools;
using Tarn;

namespace Blokvane.Tests.Level;

/// <summary>
/// Tables from the fault sweep: numbers out of range, oversized tables and missing tables, through the readers that
/// both the shipped and the downloaded tables go through and through the real board build.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class HostileTableTests : IDisposable
{
    /// <summary>The first saw of shipped level 001; a case puts one field of it out of range.</summary>
    private const string Saw = "saw|0|1|1|1|0|0|0|0|0|0|1";

    /// <summary>
    /// Disposed from front to back, so order matters: folders are appended and games are inserted
    /// at the front, which shuts a game down before the assets it runs on are deleted.
    /// </summary>
    private readonly List<IDisposable> _owned = new();

    public void Dispose()
    {
        foreach (var d in _owned) d.Dispose();
    }

    /// <summary>Shipped 001's destructor table with its first saw replaced by <paramref name="cell"/>, and where that cell is.</summary>
    private static (string text, int line, int column) WithFirstSaw(string cell)
    {
        // Two searches must land on the same cell. FindIndex and IndexOf over the rows match a
        // whole cell, while the search in the raw text matches a substring, so no earlier cell may
        // merely begin with the same characters. The line and column count from zero with the
        // headings included, the way LevelTableException reports them. If the shipped table no
        // longer holds this exact cell, rows[-1] throws and the tests stop here.
        var text = LevelFolder.Shipped("001", "D");
        var rows = LevelTable.Split(text);
        int line = Array.FindIndex(rows, r => r.Contains(Saw));
        int column = Array.IndexOf(rows[line], Saw);
        int at = text.IndexOf(Saw, StringComparison.Ordinal);
        return (text[..at] + cell + text[(at + Saw.Length)..], line, column);
    }

    /// <summary>A saw cell with placement field <paramref name="index"/> (2..11) or motion field 12 + i set to <paramref name="value"/>.</summary>
    private static string SawWith(int index, string value)
    {
        // Index 15 with "150" lands in motion[3] and gives
        // "saw|0|1|1|1|0|0|0|0|0|0|1@move|0|0|150|0|12". The motion part is attached for placement
        // fields too, so every case differs from a valid moving saw in one field only.
        var placement = Saw.Split('|');
        var motion = "move|0|0|40|0|12".Split('|');
        if (index < 12) placement[index] = value;
        else motion[index - 12] = value;
        return string.Join('|', placement) + "@" + string.Join('|', motion);
    }

    /// <summary>
    /// Many cases sit one step past a limit (13, -13, 361, 101, 91) to pin the exact bound. The
    /// huge ones still fit an int, up to 2147483647, so they must be refused by the range check and
    /// not by the number conversion.
    /// </summary>
    public static TheoryData<int, string, string> OutOfRange => new()
    {
        { 2, "0", "size along x 0 is out of range (-12 to 12, not 0)" },
        { 3, "13", "size along y 13 is out of range (-12 to 12, not 0)" },
        { 4, "1000000000", "size along z 1000000000 is out of range (-12 to 12, not 0)" },
        { 2, "-13", "size along x -13 is out of range (-12 to 12, not 0)" },
        { 5, "361", "turn about x 361 is out of range (-360 to 360)" },
        { 6, "-100000", "turn about y -100000 is out of range (-360 to 360)" },
        { 7, "2147483647", "turn about z 2147483647 is out of range (-360 to 360)" },
        { 8, "101", "shift along x 101 is out of range (-100 to 100)" },
        { 9, "-1", "height -1 is out of range (0 to 100)" },
        { 10, "-1000000000", "shift along z -1000000000 is out of range (-100 to 100)" },
        { 13, "720", "direction 720 is out of range (-360 to 360)" },
        { 14, "91", "vertical direction 91 is out of range (-90 to 90)" },
        { 15, "100000", "speed 100000 is out of range (0 to 150)" },
        { 15, "1000000000", "speed 1000000000 is out of range (0 to 150)" },
        { 15, "-5", "speed -5 is out of range (0 to 150)" },
        { 17, "101", "rate 101 is out of range (-100 to 100)" },
        { 17, "-101", "rate -101 is out of range (-100 to 100)" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_destructor_number_out_of_range_is_refused_naming_the_field_table_line_and_column(int field, string value, string reason)
    {
        // The text is level 001's but the table is labelled 051, so the message assertion shows
        // that the level named comes from the label given to LevelTable.
        var (text, line, column) = WithFirstSaw(SawWith(field, value));
        var table = new LevelTable(LevelTable.Split(text), "051", Section.D);

        var e = Assert.Throws<LevelTableException>(() => TableReaders.ReadDestructors(table));

        Assert.Equal((Section.D, line, column), (e.section, e.line, e.column));
        Assert.StartsWith(reason, e.reason, StringComparison.Ordinal);
        Assert.Contains($"(level 051, table D, line {line}, column {column}", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(2, "12")]
    [InlineData(3, "-12")]
    [InlineData(17, "-100")]
    [InlineData(6, "-360")]
    [InlineData(9, "100")]
    [InlineData(15, "150")]
    [InlineData(15, "0")]
    [InlineData(17, "100")]
    [InlineData(16, "7")] // a pattern the motion does not know stands still, as it always did
    public void The_edges_of_every_range_are_accepted(int field, string value)
    {
        // One cell is swapped in place, so the count must equal that of the untouched table; a saw
        // that was dropped without an exception would make it one lower.
        var (text, _, _) = WithFirstSaw(SawWith(field, value));
        int shipped = TableReaders.ReadDestructors(new LevelTable(LevelTable.Split(LevelFolder.Shipped("001", "D")), "001", Section.D)).Count;
        Assert.Equal(shipped, TableReaders.ReadDestructors(new LevelTable(LevelTable.Split(text), "051", Section.D)).Count);
    }

    /// <summary>A step table of <paramref name="lines"/> lines and <paramref name="columns"/> columns, every cell a friend (the first an enemy).</summary>
    private static string StepTable(int lines, int columns)
    {
        var text = new StringBuilder();
        for (int c = 0; c < columns; c++) text.Append(c == 0 ? "" : ";" + c);
        for (int l = 1; l < lines; l++)
        {
            text.Append('\n').Append(l);
            for (int c = 1; c < columns; c++) text.Append(l == 1 && c == 1 ? ";e|1" : ";f|0");
        }
        return text.ToString();
    }

    [Theory]
    [InlineData(41, 10, 40, 0, "the table has 41 lines, at most 40")]
    [InlineData(10, 41, 0, 40, "the heading row has 41 cells, at most 40")]
    [InlineData(40, 40, 11, 11, "more than 400 filled cells")]
    [InlineData(6001, 12, 40, 0, "the table has 6001 lines")]
    public void A_table_beyond_the_size_limits_is_refused_before_anything_is_built(int lines, int columns, int line, int column, string reason)
    {
        var table = new LevelTable(LevelTable.Split(StepTable(lines, columns)), "051", Section.A);

        var e = Assert.Throws<LevelTableException>(() => TableReaders.ReadSteps(table));

        Assert.Equal((line, column), (e.line, e.column));
        Assert.StartsWith(reason, e.reason, StringComparison.Ordinal);
    }

    [Fact]
    public void More_than_32_destructors_are_refused_at_the_33rd()
    {
        var text = new StringBuilder(";1;2;3;4;5;6;7;8");
        for (int l = 1; l <= 5; l++)
        {
            text.Append('\n').Append(l);
            for (int c = 1; c <= 8; c++) text.Append(';').Append(Saw);
        }
        var e = Assert.Throws<LevelTableException>(() => TableReaders.ReadDestructors(new LevelTable(LevelTable.Split(text.ToString()), "051", Section.D)));
        Assert.Equal((5, 1), (e.line, e.column));
        Assert.StartsWith("more than 32 destructors", e.reason, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_shipped_level_stays_inside_the_ranges()
    {
        var levels = Directory.GetDirectories(Path.Combine(Blokvane.Engine.PlatformFactory.DefaultAssetsFolder, "Levels"));
        // Without this check and the one on each level's files, a wrong assets path would let the
        // loops run over nothing and the test pass.
        Assert.NotEmpty(levels);
        var outside = new List<string>();
        foreach (var dir in levels)
        {
            var level = Path.GetFileName(dir);
            var files = Directory.GetFiles(dir, "*.csv");
            Assert.True(files.Length > 0, $"level {level} has no tables");
            foreach (var file in files)
            {
                // The file name must be a Section name; any other CSV in a level folder makes
                // Enum.Parse throw and fails the test.
                var section = Enum.Parse<Section>(Path.GetFileNameWithoutExtension(file));
                var table = new LevelTable(LevelTable.Split(File.ReadAllText(file)), level, section);
                try
                {
                    int read = section switch
                    {
                        Section.D => TableReaders.ReadDestructors(table).Count,
                        Section.P => TableReaders.ReadPicture(table).Count,
                        _ => TableReaders.ReadSteps(table).Count,
                    };
                    // An empty result breaks no range, so it is recorded separately. Failures are
                    // gathered across all levels and reported together at the end.
                    if (read == 0) outside.Add($"{level}/{section}: nothing read");
                }
                catch (LevelTableException e)
                {
                    outside.Add($"{level}/{section} line {e.line}, column {e.column}: {e.reason}");
                }
            }
        }
        Assert.True(outside.Count == 0, "shipped tables outside the ranges:\n" + string.Join("\n", outside));
    }

    /// <summary>A copy of the shipped assets without the given tables ("004/P"), for a game that boots on it.</summary>
    private string AssetsWithout(params string[] tables)
    {
        var copy = new TempFolder("blokvane-assets-");
        _owned.Add(copy);
        var source = Blokvane.Engine.PlatformFactory.DefaultAssetsFolder;
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy.path, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // File.Delete is silent when the file does not exist, so a name given here must match a
        // shipped table exactly for the copy to lack it.
        foreach (var t in tables) File.Delete(Path.Combine(copy.path, "Levels", t + ".csv"));
        return copy.path;
    }

    private GameHarness Game(string assets)
    {
        var game = new GameHarness(assetsFolder: assets);
        _owned.Insert(0, game);
        return game;
    }

    [Fact]
    public void A_missing_table_is_logged_and_the_drawn_level_supplies_all_its_tables()
    {
        var assets = AssetsWithout("004/P");
        var game = Game(assets);
        game.settings.SetInt("level", 3); // the fourth level of the order: 004
        game.BootGameScene();
        game.RunFrames(2);

        var drawn = LevelGenerator.LevelString;
        Assert.NotEqual("004", drawn);
        Assert.True(game.log.Contains($"Level 004 has no table P (Levels/004/P); level {drawn} is played instead"), string.Join("\n", game.log.recent.Select(l => l.text)));
        // Destructors, picture and blocks all come from the drawn level.
        var tables = Path.Combine(assets, "Levels", drawn);
        Table(tables, drawn, Section.D, out var d);
        Table(tables, drawn, Section.A, out var a);
        Assert.Equal(TableReaders.ReadDestructors(d).Count, LevelGenerator.destructors.Count);
        Assert.Equal(TableReaders.ReadSteps(a).Count, LevelGenerator.friends.Count + LevelGenerator.enemies.Count);
        Assert.Equal(TableReaders.ReadSteps(a).Count(c => c.isEnemy), LevelGenerator.enemies.Count);
        Assert.Equal(0, game.log.errorCount);
    }

    private static void Table(string folder, string level, Section section, out LevelTable table) =>
        table = new LevelTable(LevelTable.Split(File.ReadAllText(Path.Combine(folder, section + ".csv"))), level, section);

    [Theory]
    [InlineData("P")]
    [InlineData("D")]
    [InlineData("A")]
    public void A_missing_tutorial_table_stops_the_start_with_an_error_naming_999(string table)
    {
        // No level is stored before this boot, and the game then starts on 999. The empty friends
        // list at the end shows that no board was built from the remaining tables.
        var game = Game(AssetsWithout("999/" + table));
        game.BootGameScene();
        game.RunFrames(2);

        Assert.Equal("999", LevelGenerator.LevelString);
        var error = Assert.Single(game.log.recent, l => l.level == Blokvane.Engine.LogLevel.Error);
        Assert.Contains($"The tutorial's table {table} is missing (Levels/999/{table}.csv", error.text, StringComparison.Ordinal);
        Assert.Empty(LevelGenerator.friends);
    }
}

/// <summary>A folder under the system's temporary folder, removed with everything in it.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix)
    {
        // The GUID gives every instance its own folder, so tests and simultaneous runs sharing a
        // prefix do not meet.
        path = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
    }

    public string path { get; }

    public void Dispose()
    {
        // A file still held open, or a folder already gone, raises an IOException; swallowing it
        // keeps cleanup from failing a test that has passed.
        try { Directory.Delete(path, recursive: true); } catch (IOException) { }
    }
}
