using Blokvane.Engine;
using Tarn;

namespace Blokvane.Tests.Level;

/// <summary>
/// A shipped level whose table the board builders would refuse is played like a missing one: one log line names the
/// table, line, column and what is wrong, another level is played whole, and the HUD says the level was replaced.
/// The tutorial has no stand-in: a damaged tutorial table stops the start with a line naming 999.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class DamagedLevelTests : IDisposable
{
    private readonly List<IDisposable> _owned = new();

    public void Dispose()
    {
        foreach (var d in _owned) d.Dispose();
    }

    /// <summary>A copy of the shipped assets in which the first filled cell of one table is replaced; the cell's place is returned.</summary>
    private string AssetsWithCell(string level, string table, string cell, out int line, out int column)
    {
        var copy = new TempFolder("blokvane-damaged-");
        _owned.Add(copy);
        var source = PlatformFactory.DefaultAssetsFolder;
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy.path, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var path = Path.Combine(copy.path, "Levels", level, table + ".csv");
        var rows = LevelTable.Split(File.ReadAllText(path));
        (line, column) = (-1, -1);
        for (int l = 1; l < rows.Length && line < 0; l++)
            for (int c = 1; c < rows[l].Length && line < 0; c++)
                if (rows[l][c].Length > 0) (line, column) = (l, c);
        rows[line][column] = cell;
        File.WriteAllText(path, string.Join('\n', rows.Select(r => string.Join(';', r))));
        return copy.path;
    }

    private GameHarness Game(string assets)
    {
        var game = new GameHarness(assetsFolder: assets);
        _owned.Insert(0, game);
        return game;
    }

    public static TheoryData<string, string, string> Damages => new()
    {
        { "D", "saw|0|x|1|1|0|0|0|0|0|0|1", "Invalid conversion: string (\"x\") to int (no additional info)" },
        { "D", "saw|0|1|1|1|0|0|0|0|0|0|99", "destructor kind 99" },
        { "P", "#FF0000|7", "nest 7 does not exist (this level has 3)" },
        { "A", "e|1e5", "Invalid conversion: string (\"1e5\") to int" },
        // A cell of megabytes with terminal escapes: the line quotes a short, escaped piece of it and says its length.
        { "B", "\u001b[2J" + new string('x', 3_000_000), "Invalid cell: string (\"\\x1B[2Jxxx" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_shipped_table_is_one_line_and_another_level_is_played_whole_with_a_notice(string table, string cell, string reason)
    {
        var assets = AssetsWithCell("004", table, cell, out int line, out int column);
        var game = Game(assets);
        game.settings.SetInt("level", 3); // the fourth level of the order: 004
        game.BootGameScene();
        game.RunFrames(2);

        var played = LevelGenerator.LevelString;
        Assert.NotEqual("004", played);
        var said = Assert.Single(game.log.recent, l => l.level != LogLevel.Info);
        Assert.Equal(LogLevel.Warning, said.level);
        Assert.StartsWith($"Level 004 cannot be played: {table}.csv line {line}, column {column}: {reason}", said.text, StringComparison.Ordinal);
        Assert.EndsWith($"level {played} is played instead, all its tables.", said.text, StringComparison.Ordinal);
        Assert.InRange(said.text.Length, 1, 500);
        Assert.DoesNotContain(said.text, char.IsControl);

        // The board is the drawn level's, whole: its destructors and its first step's blocks.
        var tables = Path.Combine(assets, "Levels", played);
        var d = new LevelTable(LevelTable.Split(File.ReadAllText(Path.Combine(tables, "D.csv"))), played, Section.D);
        var a = new LevelTable(LevelTable.Split(File.ReadAllText(Path.Combine(tables, "A.csv"))), played, Section.A);
        Assert.Equal(TableReaders.ReadDestructors(d).Count, LevelGenerator.destructors.Count);
        Assert.Equal(TableReaders.ReadSteps(a).Count(c => c.isEnemy), LevelGenerator.enemies.Count);

        // The HUD says so while the replaced level is on, a restarted step included, and not on the next level.
        var notice = game.Find<ReplacedLevelNotice>();
        Assert.True(notice.shown);
        game.game.RestartStep();
        game.RunFrames(2);
        Assert.True(notice.shown);
        Tarn.AutoPlay.LevelPlaythrough.LoadLevel("005", boss: false);
        game.RunFrames(2);
        Assert.Equal("005", LevelGenerator.LevelString);
        Assert.False(notice.shown);
        Assert.Equal(0, game.log.errorCount);
    }

    [Fact]
    public void A_level_as_shipped_shows_no_notice()
    {
        var game = Game(PlatformFactory.DefaultAssetsFolder);
        game.settings.SetInt("level", 3);
        game.BootGameScene();
        game.RunFrames(2);
        Assert.Equal("004", LevelGenerator.LevelString);
        Assert.False(game.Find<ReplacedLevelNotice>().shown);
        Assert.Null(LevelGenerator.replacement);
    }

    [Theory]
    [InlineData("P", "#FF0000|2", "nest 2 does not exist (this level has 1)")]
    [InlineData("D", "saw|0|1|1|1|0|0|0|0|0|0", "Invalid cell")]
    [InlineData("A", "e|x", "Invalid conversion: string (\"x\")")]
    public void A_damaged_tutorial_table_stops_the_start_with_one_error_naming_999(string table, string cell, string reason)
    {
        var assets = AssetsWithCell("999", table, cell, out int line, out int column);
        var game = Game(assets);
        game.BootGameScene();
        game.RunFrames(2);

        Assert.Equal("999", LevelGenerator.LevelString);
        var error = Assert.Single(game.log.recent, l => l.level == LogLevel.Error);
        Assert.Contains($"The tutorial's table {table}.csv line {line}, column {column}: {reason}", error.text, StringComparison.Ordinal);
        Assert.Contains("Levels/999", error.text, StringComparison.Ordinal);
        Assert.Empty(LevelGenerator.friends);

        // The start-up check says the same in one line before anything opens.
        var trouble = LevelGenerator.TutorialTrouble(new FileResourceStore(assets), assets);
        Assert.NotNull(trouble);
        Assert.StartsWith($"the tutorial's table {table}.csv line {line}, column {column}: {reason}", trouble, StringComparison.Ordinal);
        Assert.Null(LevelGenerator.TutorialTrouble(new FileResourceStore(PlatformFactory.DefaultAssetsFolder), PlatformFactory.DefaultAssetsFolder));
    }
}
