/*
 * Checks how level text becomes typed cells, and which text is picked for a level. Most tests are
 * pure: they split an inline string into rows, wrap it in a table and hand it to a reader, without
 * starting the game. The lookup tests call Boot first, then set the static LevelString and read
 * through LevelGenerator, which may change that string. Because LevelGenerator and BuildManager
 * hold static state, the class sits in a shared xUnit collection, whose tests run one after
 * another.
 */
using Tarn;

namespace Blokvane.Tests.Level;

/// <summary>Finding a level's tables, splitting them, the random fallback and the cell grammar with its errors.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class LevelTableTests : IDisposable
{
    private readonly string _assets = Path.Combine(Path.GetTempPath(), "blokvane-assets-" + Guid.NewGuid().ToString("N"));
    private GameHarness? _h;

    /// <summary>
    /// Tests that never write tables leave no folder behind, so the delete throws
    /// DirectoryNotFoundException, an IOException, and the catch absorbs it. The harness goes
    /// first, before its assets folder disappears.
    /// </summary>
    public void Dispose()
    {
        _h?.Dispose();
        try { Directory.Delete(_assets, recursive: true); } catch (IOException) { }
    }

    /// <summary>Boots on the shipped assets, or on a folder of the given tables ("001/D" → text).</summary>
    private void Boot(Dictionary<string, string>? tables = null)
    {
        // Without tables the folder stays uncreated and the harness gets null. Call Boot once per
        // test: a second call would overwrite _h and leave the first harness undisposed.
        if (tables is not null)
        {
            foreach (var (path, text) in tables)
            {
                var file = Path.Combine(_assets, "Levels", path + ".csv");
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllText(file, text);
            }
        }
        _h = new GameHarness(assetsFolder: tables is null ? null : _assets);
        GameStart.Prepare(_h.runtime);
    }

    /// <summary>
    /// Level and section only label the table for error messages and the reader; the rows come from
    /// the text alone, so no file is touched.
    /// </summary>
    private static LevelTable Table(string text, Section section = Section.A, string level = "001") =>
        new(LevelTable.Split(text), level, section);

    /// <summary>
    /// The third case puts a blank line first, indents the heading and pads the last cell; all of
    /// that must be trimmed while the heading's empty first cell survives.
    /// </summary>
    [Theory]
    [InlineData(";1;2\r\n1;a|0;b|1\r\n")]
    [InlineData(";1;2\n1;a|0;b|1\n")]
    [InlineData("\n  ;1;2\n1;a|0; b|1 \n\n")]
    public void Line_feeds_carriage_returns_and_blanks_give_no_extra_row_or_character(string text)
    {
        var rows = LevelTable.Split(text);
        Assert.Equal(2, rows.Length);
        Assert.Equal(["", "1", "2"], rows[0]);
        Assert.Equal(["1", "a|0", "b|1"], rows[1]);
    }

    /// <summary>
    /// The empty cell still counts as a column: f|4 is reported in column 3, not 2, so positions on
    /// the board do not shift.
    /// </summary>
    [Fact]
    public void Adjacent_separators_give_an_empty_cell_that_no_reader_sees()
    {
        var rows = LevelTable.Split(";1;2;3\n1;e|1;;f|4");
        Assert.Equal(["1", "e|1", "", "f|4"], rows[1]);
        var cells = TableReaders.ReadSteps(new LevelTable(rows, "001", Section.A));
        Assert.Equal([new StepCell(1, 1, 1), new StepCell(1, 3, 4)], cells);
    }

    [Fact]
    public void A_table_of_only_its_heading_has_no_content()
    {
        Assert.Empty(TableReaders.ReadSteps(Table(";1;2;3\n")));
        Assert.Empty(TableReaders.ReadDestructors(Table(";1;2;3", Section.D)));
    }

    /// <summary>
    /// The match is case-sensitive, and a name that is not matched gives 0, the same index as A:
    /// "d" yields 0 where "D" yields 3.
    /// </summary>
    [Theory]
    [InlineData("A", 0)]
    [InlineData("B", 1)]
    [InlineData("C", 2)]
    [InlineData("D", 3)]
    [InlineData("P", 4)]
    [InlineData("X", 0)]
    [InlineData("d", 0)]
    public void SectionStringToInt(string name, int value) => Assert.Equal(value, LevelGenerator.SectionStringToInt(name));

    /// <summary>
    /// The half is an integer division: f|5 gives colour index 5 / 2 = 2, and f|0 gives 0.
    /// </summary>
    [Fact]
    public void Step_cells_make_enemies_of_kind_1_and_friends_of_half_the_kind()
    {
        var cells = TableReaders.ReadSteps(Table(";1;2;3\n1;e|1;f|0;f|5"));
        Assert.True(cells[0].isEnemy);
        Assert.False(cells[1].isEnemy);
        Assert.Equal(0, cells[1].friendColorIndex);
        Assert.Equal(2, cells[2].friendColorIndex);
    }

    /// <summary>
    /// An @ parts the placement from the motion, and whatever follows a second @ is dropped. The
    /// first two placement fields are not kept, so "x" passes where a number stands in the other
    /// cell; the twelfth field is the kind. A cell without @ has a null motion.
    /// </summary>
    [Fact]
    public void Destructor_cells_read_placement_and_motion_and_ignore_a_second_motion()
    {
        var cells = TableReaders.ReadDestructors(Table(
            ";1;2\n1;saw|0|1|2|3|10|20|30|5|3|-5|1;buzz|x|1|1|1|0|0|0|0|0|0|2@m|90|0|40|1|15@ignored", Section.D));
        Assert.Equal(new DestructorCell(1, 1, 1, 2, 3, 10, 20, 30, 5, 3, -5, 1, null), cells[0]);
        Assert.Equal(new DestructorMotion(90, 0, 40, 1, 15), cells[1].motion);
        Assert.Equal(2, cells[1].kind);
    }

    /// <summary>
    /// An empty field after the bar means a fixed block, read as a null step, which differs from
    /// step 0. The # is optional, and colorText keeps the spelling of the cell.
    /// </summary>
    [Fact]
    public void Picture_cells_are_fixed_blocks_or_slots_of_a_step()
    {
        var cells = TableReaders.ReadPicture(Table(";1;2;3\n1;#FF0000|0;00FF00|;#FF0000|1", Section.P));
        Assert.Equal(0, cells[0].step);
        Assert.Null(cells[1].step);
        Assert.Equal(new Blokvane.Engine.Color(0, 1, 0), cells[1].color);
        Assert.Equal("00FF00", cells[1].colorText);
        Assert.Equal(1, cells[2].step);
    }

    [Fact]
    public void A_corrupted_cell_names_level_table_line_and_column()
    {
        var e = Assert.Throws<LevelTableException>(() => TableReaders.ReadSteps(Table(";1;2;3\n1;;;\n2;f|0;f|0;e|one", level: "002", section: Section.B)));
        Assert.Equal(
            "Invalid conversion: string (\"one\") to int (no additional info) (level 002, table B, line 2, column 3, cell \"e|one\")",
            e.Message);
        Assert.Equal((2, 3), (e.line, e.column));
        // The reason is the message without its place, for callers that report the position
        // themselves.
        Assert.Equal("Invalid conversion: string (\"one\") to int (no additional info)", e.reason);
    }

    /// <summary>
    /// A short row is blamed on its first missing column: three cells fill columns 0 to 2, so the
    /// error names column 3.
    /// </summary>
    [Theory]
    [InlineData(Section.A, ";1;2\n1;f|0;e", "has 1 fields, a step cell needs 2", 2)]
    [InlineData(Section.A, ";1;2;3\n1;f|0;f|0", "the line has 3 cells, the heading row 4", 3)]
    [InlineData(Section.D, ";1;2\n1;;saw|0|1|1|1|0|0|0|0|0|1", "has 11 fields, the placement of a destructor needs 12", 2)]
    [InlineData(Section.D, ";1;2\n1;;saw|0|1|1|1|0|0|0|0|0|0|1@m|0|0|40|0", "has 5 fields, the motion of a destructor needs 6", 2)]
    [InlineData(Section.P, ";1;2\n1;#FF00F|0;", "Invalid conversion: string (\"#FF00F\") to color", 1)]
    public void Malformed_tables_say_what_is_wrong_and_where(Section section, string text, string reason, int column)
    {
        var table = Table(text, section);
        var e = Assert.Throws<LevelTableException>(() =>
        {
            // The readers return lists of different cell types; Count gives the arms a common
            // type, int.
            _ = section switch
            {
                Section.D => TableReaders.ReadDestructors(table).Count,
                Section.P => TableReaders.ReadPicture(table).Count,
                _ => TableReaders.ReadSteps(table).Count,
            };
        });
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        // The expected text stops after the column number because a message may go on with the
        // cell's text.
        Assert.Contains($"(level 001, table {section}, line 1, column {column}", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The text argument plays no part in the lookup: "ignored" still gives the tables of 001,
    /// since LevelString picks the folder.
    /// </summary>
    [Fact]
    public void Tables_come_from_the_level_folder_of_the_level_string()
    {
        Boot();
        LevelGenerator.LevelString = "001";
        var rows = LevelGenerator.TabularizeText("ignored", "B", 1);
        Assert.Equal("001", LevelGenerator.LevelString);
        Assert.Equal(15, rows.Length);
        Assert.Equal("1", rows[1][0]);
    }

    [Fact]
    public void A_missing_level_falls_back_to_one_of_001_to_029_and_keeps_it()
    {
        var tables = new Dictionary<string, string>();
        for (int n = 1; n <= 29; n++)
        {
            // A stand-in must have all five tables; only D and A are read here.
            foreach (var s in new[] { "a", "b", "c", "d", "p" }) tables[$"{n:000}/{s.ToUpperInvariant()}"] = $";{s}{n:000}";
        }
        Boot(tables);
        var drawn = new List<string>();
        for (int i = 0; i < 30; i++)
        {
            // Set anew each round, because the fallback overwrites LevelString and the next read
            // would otherwise find an existing level and draw nothing.
            LevelGenerator.LevelString = "123";
            var d = LevelGenerator.GetLevelFromResources("D");
            var level = LevelGenerator.LevelString;
            Assert.InRange(int.Parse(level, System.Globalization.CultureInfo.InvariantCulture), 1, 29);
            Assert.Equal(3, level.Length);
            // Each table holds its own section letter and level number, so the returned text
            // proves which file was read.
            Assert.Equal(";d" + level, d);
            // The rest of the level reads the same fallback level.
            Assert.Equal(";a" + level, LevelGenerator.GetLevelFromResources("A"));
            Assert.Equal(level, LevelGenerator.LevelString);
            drawn.Add(level);
        }
        Assert.True(drawn.Distinct().Count() > 5);

        // Every boot draws the same fallbacks.
        GameStart.Prepare(_h!.runtime);
        // This replay reads only D, while the first pass read A as well; equal results show that
        // reading A did not disturb the sequence of draws.
        for (int i = 0; i < drawn.Count; i++)
        {
            LevelGenerator.LevelString = "123";
            LevelGenerator.GetLevelFromResources("D");
            Assert.Equal(drawn[i], LevelGenerator.LevelString);
        }
    }

    [Fact]
    public void With_the_shipped_levels_a_missing_level_plays_one_of_001_to_029()
    {
        Boot();
        LevelGenerator.LevelString = "123";
        var rows = LevelGenerator.TabularizeText("123", "D", 0);
        Assert.InRange(int.Parse(LevelGenerator.LevelString, System.Globalization.CultureInfo.InvariantCulture), 1, 29);
        Assert.Equal(15, rows.Length);
    }

    [Fact]
    public void With_no_level_at_all_the_search_ends_in_a_clear_error()
    {
        // Level 500 exists but lies outside 001 to 029, so it cannot serve as a fallback.
        Boot(new Dictionary<string, string> { ["500/D"] = ";1" });
        LevelGenerator.LevelString = "404";
        var e = Assert.Throws<InvalidOperationException>(() => LevelGenerator.GetLevelFromResources("D"));
        Assert.Contains("Level 404 has no table D (Levels/404/D), and no level among 001..029 has all its tables sound", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_testers_downloaded_tables_stand_in_for_the_shipped_ones()
    {
        Boot();
        LevelGenerator.LevelString = "001";
        BuildManager.isLoadingCustomCSV = true;
        BuildManager.csvTexts[(int)Section.D] = ";1;2\n1;;saw|0|1|1|1|0|0|0|0|0|0|1\r\n";
        var rows = LevelGenerator.TabularizeText("001", "D", 0);
        Assert.Equal(2, rows.Length);
        Assert.Equal("saw|0|1|1|1|0|0|0|0|0|0|1", rows[1][2]);
        Assert.Equal("001", LevelGenerator.LevelString);
        // A section without downloaded text is an error, even though the shipped level 001 has a
        // table P.
        var e = Assert.Throws<InvalidOperationException>(() => LevelGenerator.TabularizeText("001", "P", 0));
        Assert.Contains("table P", e.Message, StringComparison.Ordinal);
    }
}
