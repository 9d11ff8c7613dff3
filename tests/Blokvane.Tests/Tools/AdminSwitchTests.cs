/*
 * Drives the two hidden splash buttons with pointer taps and follows the result from the press
 * count to the stored admin setting, the indicator and the game scene. BootSplash must run first,
 * since the helpers look up objects of the running splash. One button raises the count in
 * SceneTransmission; the other either clears a count that is too low or flips admin mode. The last
 * test lets the splash run out and checks which tools the next scene was built with.
 */
using Blokvane.Engine.UI;
using Tarn;

namespace Blokvane.Tests.Tools;

/// <summary>The hidden admin switch on the splash, pressed through the pointer, and what it does to the game scene.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class AdminSwitchTests : IDisposable
{
    private readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    private void BootSplash()
    {
        // The splash moves on to the game scene by itself, so that scene must be registered before
        // the boot.
        _game.host.runtime.RegisterScene(Scenes.Game, GameScene.Build);
        _game.Boot(BootScene.Build);
        _game.RunFrames(1);
    }

    private void TapCorner(string name, int times)
    {
        var corner = UiPoints.Named(_game.runtime, name);
        for (int i = 0; i < times; i++) UiPoints.Tap(_game.host, corner);
    }

    /// <summary>
    /// Reads 0 while nothing is stored, which lets the tests tell an untouched setting from a
    /// written marker.
    /// </summary>
    private int adminRights => _game.settings.GetInt(SceneTransmission.ADMIN_RIGHTS_KEY, 0);

    private SceneTransmission transmission => _game.Find<SceneTransmission>();

    private Image indicator => UiPoints.Named(_game.runtime, "AdminIndicator").GetComponent<Image>()!;

    [Fact]
    public void Too_few_counted_presses_only_start_the_count_over()
    {
        BootSplash();
        TapCorner("HiddenCountButton", TesterSettings.TAP_THRESHOLD - 1);
        Assert.Equal(TesterSettings.TAP_THRESHOLD - 1, transmission.pressCount);

        TapCorner("HiddenToggleButton", 1);
        Assert.Equal(0, transmission.pressCount);
        Assert.Equal(0, adminRights);
        Assert.False(SceneTransmission.GetAdminRights());
        Assert.False(indicator.sceneObject.activeSelf);

        // The count really started over: one more press is still too few.
        TapCorner("HiddenCountButton", 1);
        // Had the earlier presses been kept, this one more would have made the threshold and the
        // toggle would have switched admin mode on.
        TapCorner("HiddenToggleButton", 1);
        Assert.Equal(0, adminRights);
    }

    [Fact]
    public void Enough_presses_then_the_toggle_twice_switch_admin_mode_on_and_off_with_the_indicator()
    {
        BootSplash();
        TapCorner("HiddenCountButton", TesterSettings.TAP_THRESHOLD);

        TapCorner("HiddenToggleButton", 1);
        Assert.True(SceneTransmission.GetAdminRights());
        Assert.Equal(TesterSettings.ADMIN_ON_MARKER, adminRights);
        Assert.True(indicator.sceneObject.activeSelf);
        Assert.Equal(Blokvane.Engine.Color.White, indicator.color);

        TapCorner("HiddenToggleButton", 1);
        Assert.False(SceneTransmission.GetAdminRights());
        // Switching off writes its own marker and leaves the setting in place.
        Assert.Equal(TesterSettings.ADMIN_OFF_MARKER, adminRights);
        Assert.Equal(new Blokvane.Engine.Color(1, 0, 0), indicator.color);
        // The count survives a successful toggle, which is why the second toggle worked without
        // new presses.
        Assert.Equal(TesterSettings.TAP_THRESHOLD, transmission.pressCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_game_scene_after_the_splash_has_the_admin_tools_only_in_admin_mode(bool switchOn)
    {
        BootSplash();
        Assert.Equal(60, _game.runtime.Time.targetFrameRate);
        if (switchOn)
        {
            TapCorner("HiddenCountButton", TesterSettings.TAP_THRESHOLD);
            TapCorner("HiddenToggleButton", 1);
        }
        // Half a second beyond the splash leaves room for the scene change.
        _game.RunSeconds(SceneTransmission.SplashSeconds + 0.5);
        Assert.Equal(Scenes.Game, _game.runtime.activeScene);
        _game.RunFrames(2);

        // Inactive objects are searched too, so finding nothing means the tools were not built,
        // not merely hidden.
        var manager = _game.runtime.FindObjectOfType<BuildManager>(includeInactive: true);
        bool hasPanel = _game.runtime.FindObjectsOfType<RectTransform>(includeInactive: true).Any(r => r.sceneObject.name == "AdminPanel");
        Assert.Equal(switchOn, manager is not null);
        Assert.Equal(switchOn, hasPanel);
        Assert.Equal(0, _game.log.errorCount);
    }
}
