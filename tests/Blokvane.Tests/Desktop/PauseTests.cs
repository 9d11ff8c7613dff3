using Blokvane.Engine;
using Tarn;

namespace Blokvane.Tests.Desktop;

/// <summary>The pause panel and its restart, in the real game.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class PauseMenuTests : IDisposable
{
    private readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    private PauseMenu Pause => _game.Find<PauseMenu>();

    private void BootAndPlay()
    {
        _game.BootGameScene();
        _game.RunFrames(5);
        _game.host.TapKey(Key.Space);
        Assert.True(GameManager.IsPlaying);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.P)]
    [InlineData(Key.PadStart)]
    public void A_pause_key_stops_both_clocks_work_until_resume(Key key)
    {
        BootAndPlay();
        _game.host.TapKey(key);
        Assert.True(Pause.isOpen);
        Assert.True(_game.runtime.isPaused);
        double gameTime = _game.runtime.Time.timeAsDouble;
        // A move asked for now is refused, and the figure stands.
        var body = _game.game.touchCont!.rb!;
        var at = body.position;
        _game.host.TapKey(Key.Right);
        _game.RunSeconds(1);
        Assert.Equal(gameTime, _game.runtime.Time.timeAsDouble);
        Assert.Equal(at, body.position);
        // The panel took the Right key as a move of its focus, and Escape resumes.
        _game.host.TapKey(Key.Escape);
        Assert.False(Pause.isOpen);
        Assert.False(_game.runtime.isPaused);
        _game.RunFrames(2);
        Assert.True(_game.runtime.Time.timeAsDouble > gameTime);
    }

    [Fact]
    public void Restart_step_rebuilds_the_step_without_an_ad_or_a_failure()
    {
        BootAndPlay();
        int friends = LevelGenerator.friends.Count;
        // One cell down puts the top of the tutorial's neck at the saw's height: the drag right cuts part of the friends.
        _game.host.TapKey(Key.Down);
        _game.RunFrames(20);
        for (int i = 0; i < 4; i++)
        {
            _game.host.TapKey(Key.Right);
            _game.RunFrames(20);
        }
        Assert.True(LevelGenerator.friends.Count < friends, "nothing was cut before the restart");
        _game.host.TapKey(Key.Escape);
        int errors = _game.log.errorCount;
        Pause.RestartStep();
        _game.RunFrames(30);
        Assert.False(_game.runtime.isPaused);
        Assert.Equal(RunState.WaitingForFirstTouch, _game.game.runState);
        Assert.Equal(friends, LevelGenerator.friends.Count);
        Assert.All(LevelGenerator.friends, f => Assert.True(f.activeSelf));
        Assert.Equal(-1, GameManager.Level);
        Assert.Equal(0, _game.host.backend.recordedAudio.Count("enemy-hit"));
        // No failure reaches analytics, and no ad comes up.
        var events = Path.Combine(_game.host.dataFolder, AnalyticsEventFile.FileName);
        Assert.DoesNotContain(File.Exists(events) ? File.ReadAllLines(events) : [], l => l.Contains("level_event", StringComparison.Ordinal));
        Assert.False(((HouseAdsNetwork)AdManager.network!).interstitialShowing);
        Assert.Equal(errors, _game.log.errorCount);
        // No block is parked twice: a ripple cut short by the restart hands nothing back later.
        _game.RunSeconds(2);
        var parked = ObjectPool.objectPools!["block"];
        Assert.Equal(parked.Count, parked.Distinct().Count());
        Assert.Equal(friends, LevelGenerator.friends.Count(f => f.activeSelf));
    }

    [Fact]
    public void Losing_the_window_focus_shows_the_pause_panel()
    {
        BootAndPlay();
        _game.host.backend.hasFocus = false;
        _game.RunFrames(1);
        Assert.True(Pause.isOpen);
        Assert.Contains("focus", Pause.reason, StringComparison.Ordinal);
        _game.host.backend.hasFocus = true;
        _game.RunFrames(5);
        // The panel stays until the player resumes: coming back does not throw them into the running game.
        Assert.True(Pause.isOpen);
        Pause.Resume();
        Assert.False(_game.runtime.isPaused);
    }

    [Fact]
    public void The_settings_open_from_the_pause_panel_and_work_while_paused()
    {
        BootAndPlay();
        _game.host.TapKey(Key.Escape);
        Pause.OpenSettings();
        _game.RunSeconds(0.5);
        var ui = _game.Find<UIManager>();
        Assert.True(ui.settingsPanel!.activeSelf);
        // Faded in fully though the game stands still.
        Assert.Equal(0.5f, ui.settingsPanel.GetComponent<Blokvane.Engine.UI.Image>()!.color.a, 3);
        int volume = DesktopPrefs.Volume(_game.runtime);
        ui.settings!.VolumeDown();
        Assert.Equal(volume - DesktopPrefs.VolumeStep, _game.settings.GetInt(DesktopPrefs.VolumeKey));
        // Escape closes the settings first, then resumes.
        _game.host.TapKey(Key.Escape);
        _game.RunSeconds(0.5);
        Assert.False(ui.settingsPanel.activeSelf);
        Assert.True(Pause.isOpen);
        _game.host.TapKey(Key.Escape);
        Assert.False(Pause.isOpen);
    }

    [Fact]
    public void Quit_asks_the_backend_to_end()
    {
        BootAndPlay();
        _game.host.TapKey(Key.P);
        Pause.Quit();
        Assert.True(_game.host.backend.quitRequested);
    }
}
