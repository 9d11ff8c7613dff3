using Blokvane.Engine;
using Tarn;
using Tarn.AutoPlay;

namespace Blokvane.Tests.Flow;

/// <summary>
/// A finished level's progress is on the disk before the level-complete panel offers the next level: a kill or a
/// power cut once the panel is up loses nothing. The panel waits for the writer a frame at a time, never holding one.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class ProgressSaveTests
{
    /// <summary>A settings store whose writes reach the disk only when the test lets them, as on a slow disk.</summary>
    private sealed class SlowDisk(ISettingsStore inner) : ISettingsStore
    {
        public bool holding;
        private bool _pending;

        public bool allWritten => !_pending;

        public void Release() => _pending = false;

        private void Wrote() => _pending |= holding;

        public bool HasKey(string key) => inner.HasKey(key);
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);

        public void SetInt(string key, int value)
        {
            inner.SetInt(key, value);
            Wrote();
        }

        public void SetString(string key, string value)
        {
            inner.SetString(key, value);
            Wrote();
        }

        public void DeleteKey(string key)
        {
            inner.DeleteKey(key);
            Wrote();
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(40)]
    // More than the wait's limit in game time, far less in the disk's: a fast run without a window still waits.
    [InlineData(400)]
    public void The_level_complete_panel_opens_only_once_the_level_is_saved(int framesTheDiskTakes)
    {
        SlowDisk? disk = null;
        using var game = new GameHarness(settings: s => disk = new SlowDisk(s));
        game.BootGameScene();
        game.RunFrames(3);
        var ui = game.Find<UIManager>();
        var player = new AutoPlayer(game.runtime, game.host.pointer);
        disk!.holding = true;

        // The tutorial: its one step, then the finish, which stores the level counter.
        int frames = 0;
        while (game.game.runState != RunState.LevelFinished && !(GameManager.Level == 0 && !disk.allWritten) && frames++ < 3000)
        {
            player.Advance();
            game.RunFrames(1);
        }
        Assert.Equal(0, GameManager.Level);
        Assert.False(disk.allWritten);

        // Well past the finish's own pause of a quarter second: while the save is under way the finish does not go on
        // to the panel (nor hides the HUD for it), and frames go on.
        long before = game.runtime.Time.frameCount;
        game.RunSeconds(1);
        Assert.True(game.runtime.Time.frameCount - before >= 59);
        Assert.NotEqual(RunState.LevelFinished, game.game.runState);
        Assert.True(ui.hudPanel!.activeSelf);
        Assert.False(ui.nextLevelPanel!.activeSelf);

        game.RunFrames(framesTheDiskTakes);
        disk.Release();
        game.RunFrames(2);
        Assert.Equal(RunState.LevelFinished, game.game.runState);
        Assert.True(game.RunUntil(() => ui.nextLevelPanel!.activeSelf));
        Assert.Equal(0, game.settings.GetInt("level", -1));
        Assert.Equal(0, game.log.warningCount);
    }
}
