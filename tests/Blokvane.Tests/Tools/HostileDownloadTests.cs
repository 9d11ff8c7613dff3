using System.Text;
using Tarn;
using Tarn.Tools;

namespace Blokvane.Tests.Tools;

/// <summary>
/// Levels from the fault sweep, served by the real level server to the admin panel of the real game: each is refused
/// with the table, line and column that is wrong, and the level in play goes on.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class HostileDownloadTests : IDisposable
{
    private readonly GameHarness _game = new();
    private readonly LevelFolder _folder = new();
    private readonly LevelServer _server;

    public HostileDownloadTests()
    {
        var d = LevelFolder.Shipped("001", "D");
        _folder
            // A track of a billion units: the ray loop would never end.
            .Copy("001", "051").Write("051", "D", d.Replace("saw|0|1|1|1|0|0|0|0|0|0|1", "saw|0|1000000000|1|1|0|0|0|0|0|0|1@m|0|0|40|0|12", StringComparison.Ordinal))
            // A speed of 1e5 on a 45 degree track.
            .Copy("001", "052").Write("052", "D", d.Replace("saw|0|1|1|1|0|0|0|0|0|0|1", "saw|0|1|1|1|0|0|0|0|0|0|1@m|45|0|100000|0|12", StringComparison.Ordinal))
            .Copy("001", "012").Write("012", "A", "[{\"level\": 12}, {\"blocks\": []}]")
            .Copy("001", "013").Write("013", "B", "[\n  1,\n  2\n]\n")
            .Copy("001", "014").Write("014", "C", LevelFolder.Shipped("001", "C").Replace("|1", "|0", StringComparison.Ordinal))
            .Copy("001", "015").Write("015", "A", HugeStep());
        _server = new LevelServer(_folder.root, 0);
    }

    public void Dispose()
    {
        _server.Dispose();
        _folder.Dispose();
        _game.Dispose();
    }

    /// <summary>The 245 KB table of the sweep: 62,000 blocks, one of them an enemy.</summary>
    private static string HugeStep()
    {
        var text = new StringBuilder();
        for (int c = 0; c <= 50; c++) text.Append(c == 0 ? "" : ";" + c);
        for (int l = 1; l <= 1240; l++)
        {
            text.Append('\n').Append(l);
            for (int c = 1; c <= 50; c++) text.Append(l == 1 && c == 1 ? ";e|1" : ";f|0");
        }
        return text.ToString();
    }

    private BuildManager Boot()
    {
        _game.settings.SetInt(SceneTransmission.ADMIN_RIGHTS_KEY, TesterSettings.ADMIN_ON_MARKER);
        _game.settings.SetInt("level", 3);
        _game.BootGameScene(() => TesterSettings.levelServerAddress = _server.baseAddress);
        _game.RunFrames(3);
        return _game.Find<BuildManager>();
    }

    private void Enter(BuildManager manager, string text)
    {
        manager.levelNoInput!.text = text;
        manager.OnInputChangeLevelNo();
        Assert.True(_game.RunUntil(() => !manager.isDownloading, 20), "the download did not end");
        _game.RunFrames(2);
    }

    [Theory]
    [InlineData("51", "D.csv line 3, column 7: size along x 1000000000 is out of range (-12 to 12, not 0)")]
    [InlineData("52", "D.csv line 3, column 7: speed 100000 is out of range (0 to 150)")]
    [InlineData("12", "A.csv line 0, column 0: not a table")]
    [InlineData("13", "B.csv line 0, column 0: not a table")]
    [InlineData("14", "C.csv line 0, column 0: the step table has no enemy block")]
    [InlineData("15", "A.csv line 40, column 0: the table has 1241 lines, at most 40")]
    public void A_level_the_sweep_broke_is_refused_by_its_cell_and_the_level_in_play_goes_on(string level, string message)
    {
        var manager = Boot();
        var playing = LevelGenerator.LevelString;
        int blocks = LevelGenerator.friends.Count + LevelGenerator.enemies.Count;
        int destructors = LevelGenerator.destructors.Count;

        Enter(manager, level);

        Assert.StartsWith(message, manager.messageText!.text, StringComparison.Ordinal);
        Assert.DoesNotContain("loaded", manager.messageText.text, StringComparison.Ordinal);
        Assert.False(BuildManager.isLoadingCustomCSV);
        _game.RunFrames(30);
        Assert.Equal(playing, LevelGenerator.LevelString);
        Assert.Equal(blocks, LevelGenerator.friends.Count + LevelGenerator.enemies.Count);
        Assert.Equal(destructors, LevelGenerator.destructors.Count);
        Assert.Equal(0, _game.log.errorCount);
    }

    [Fact]
    public void Blocks_a_large_downloaded_level_parked_are_given_back_when_the_next_level_is_built()
    {
        // 38 lines of 10 blocks: inside the limits, far more than any shipped level.
        var text = new StringBuilder(";1;2;3;4;5;6;7;8;9;10");
        for (int l = 1; l <= 38; l++)
        {
            text.Append('\n').Append(l);
            for (int c = 1; c <= 10; c++) text.Append(l == 1 && c == 1 ? ";e|1" : ";f|0");
        }
        _folder.Copy("001", "016").Write("016", "A", text.ToString());
        var manager = Boot();
        Enter(manager, "16");
        Assert.True(BuildManager.isLoadingCustomCSV);
        // The level's saws standing on the board cut a few at once.
        Assert.InRange(LevelGenerator.friends.Count + LevelGenerator.enemies.Count, 360, 380);

        // Back to a shipped level: the reset parks the 380 and gives back every one beyond the cap.
        BuildManager.isLoadingCustomCSV = false;
        _game.game.ResetGameForNewLevel();
        _game.RunFrames(2);
        Assert.InRange(ObjectPool.ParkedCount("block"), 0, ObjectPool.MaxParked);
        int objects = _game.runtime.FindObjectsOfType<Block>(includeInactive: true).Count;
        Assert.InRange(objects, 1, ObjectPool.MaxParked + 200);
        Assert.NotEmpty(LevelGenerator.enemies);
    }
}
