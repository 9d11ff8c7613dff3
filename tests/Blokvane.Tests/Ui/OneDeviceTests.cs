/*
 * Boots the game scene in a harness, works it by simulated taps and keys and by direct calls on
 * the UI, and asserts on panels, focus, scale and stored settings. Tests start with Boot, but the
 * stored-size theory writes its setting first, so that launch finds it. Controls and Ui look their
 * object up in the scene at each use, so they belong after Boot. Time moves when a test runs
 * frames or seconds, which is why waits are spelled out between steps.
 */
using Blokvane.Engine;
using Blokvane.Engine.UI;
using Blokvane.Tests.Tools;
using Tarn;

namespace Blokvane.Tests.Ui;

/// <summary>
/// The game worked with one device: the mouse alone pauses and resumes, the keys alone reach every control of every
/// panel, and the UI size the player picks is kept.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class OneDeviceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case inherits another's scene or
    /// settings. GameManager.IsPlaying is static all the same, hence the shared collection, whose
    /// tests do not run in parallel.
    /// </summary>
    private readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    private DesktopControls Controls => _game.Find<DesktopControls>();

    private UIManager Ui => _game.Find<UIManager>();

    private void Boot()
    {
        _game.BootGameScene();
        _game.RunFrames(5);
    }

    [Fact]
    public void The_mouse_alone_pauses_from_the_hud_and_resumes()
    {
        Boot();
        _game.TouchToStart();
        Assert.True(GameManager.IsPlaying);
        var body = _game.game.touchCont!.rb!;
        // Taken before the tap, to be compared exactly once the paused game has run on for 0.6 s.
        var at = body.position;
        UiPoints.Tap(_game.host, UiPoints.Named(_game.runtime, "PauseButton"));
        var pause = _game.Find<PauseMenu>();
        Assert.True(pause.isOpen);
        Assert.True(_game.runtime.isPaused);
        Assert.EndsWith("pause button", pause.reason, StringComparison.Ordinal);
        _game.RunSeconds(0.6);
        // The press on the button was no drag: the figure stands where it was.
        Assert.Equal(at, body.position);
        UiPoints.Tap(_game.host, Ui.pausePanel!.GetComponentsInChildren<CustomButton>().Single(b => b.sceneObject.name == "ResumeButton").sceneObject);
        Assert.False(pause.isOpen);
        Assert.False(_game.runtime.isPaused);
        Assert.True(GameManager.IsPlaying);
    }

    [Fact]
    public void Every_button_of_every_panel_is_in_its_focus_order()
    {
        Boot();
        // Listed by hand: a new panel is not checked until it is added here.
        var panels = new[] { Ui.pausePanel, Ui.settingsPanel, Ui.keysPanel, Ui.gameOverPanel, Ui.rewardedNotReadyPanel, Ui.nextLevelPanel, Ui.ratePanel };
        Assert.All(panels, p => Assert.NotNull(p));
        foreach (var panel in panels)
        {
            var keys = panel!.GetComponent<PanelKeys>();
            Assert.True(keys is not null, $"{panel.name} cannot be worked by the keys");
            Assert.True(Controls.panels.Contains(keys), $"{panel.name} is not among the panels the keys work");
            // Inactive buttons count too, so one that is hidden at boot must already have its
            // place in the order.
            var missing = panel.GetComponentsInChildren<CustomButton>(includeInactive: true).Where(b => !keys.buttons.Contains(b)).Select(b => b.sceneObject.name).ToList();
            Assert.True(missing.Count == 0, $"{panel.name}: {string.Join(", ", missing)} cannot be reached by the keys");
            // A button listed twice would be reached by the keys but stop the focus twice in one
            // round.
            Assert.Equal(keys.buttons.Count, keys.buttons.Distinct().Count());
        }
    }

    [Fact]
    public void The_keys_reach_the_rate_panels_stars_field_rate_and_mail_and_work_them()
    {
        Boot();
        Ui.OnButtonClickSettings();
        _game.RunSeconds(0.6);
        // Single also asserts that exactly one reachable button has this name while the settings
        // are open.
        var rateButton = Controls.reachable.Single(b => b.sceneObject.name == "RateButton");
        Assert.True(Controls.FocusOn(rateButton));
        _game.host.TapKey(Key.Enter);
        _game.RunSeconds(0.6);
        Assert.True(Ui.ratePanel!.activeSelf);

        // Tab walks the whole panel in order and comes round again.
        var walked = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            _game.RunFrames(1);
            walked.Add(Controls.focused!.sceneObject.name);
            // Ten names are read but nine Tabs pressed: the first reading is the opening focus,
            // and nine stops bring it round. Leaving out the tenth Tab keeps the focus on
            // StarBtn_0, where the arrow steps below start counting.
            if (i < 9) _game.host.TapKey(Key.Tab);
        }
        Assert.Equal(["StarBtn_0", "StarBtn_1", "StarBtn_2", "StarBtn_3", "StarBtn_4", "Review Field", "Rate Button", "Mail Button", "Close Button", "StarBtn_0"], walked);

        // Four stars by the arrows and Enter, then three Tabs to RATE: the store page opens.
        for (int i = 0; i < 3; i++) _game.host.TapKey(Key.Right);
        // Three Rights from StarBtn_0 land on StarBtn_3, the fourth star, so Enter must fill four.
        _game.host.TapKey(Key.Enter);
        var stars = Ui.ratePanel.GetComponent<RateManager>()!.starHolder!;
        Assert.Equal(4, Enumerable.Range(0, 5).Count(i => stars.GetChild(i).sceneObject.GetComponent<Image>()!.sprite == RatePanelBuilder.FilledStar));
        // From StarBtn_3 the stops are StarBtn_4, Review Field and Rate Button.
        for (int i = 0; i < 3; i++) _game.host.TapKey(Key.Tab);
        Assert.Equal("Rate Button", Controls.focused!.sceneObject.name);
        // Space here and Enter elsewhere: both keys have to press the focused button.
        _game.host.TapKey(Key.Space);
        // The list is read again after the mail press without being fetched anew, so it has to be
        // the recorder's live list and not a copy.
        var opened = ((RecordingUrlOpener)_game.host.services.urls).opened;
        Assert.Equal(["market://details?id=" + _game.host.services.device.packageId], opened);

        // MAIL US by the keys, then the field: confirm starts the typing, Escape ends it and gives the keys back.
        _game.host.TapKey(Key.Tab);
        _game.host.TapKey(Key.Enter);
        Assert.StartsWith("mailto:", opened[^1], StringComparison.Ordinal);
        // From Mail Button: Close Button, the five stars, then Review Field, seven stops in all.
        for (int i = 0; i < 7; i++) _game.host.TapKey(Key.Tab);
        Assert.Equal("Review Field", Controls.focused!.sceneObject.name);
        _game.host.TapKey(Key.Enter);
        Assert.NotNull(_game.runtime.Ui.focusedField);
        // The field must take this Escape for itself; if it also reached the panel, the panel
        // would close with it.
        _game.host.TapKey(Key.Escape);
        Assert.Null(_game.runtime.Ui.focusedField);
        Assert.True(Ui.ratePanel.activeSelf);
        // A second Escape is back: it closes the panel.
        _game.host.TapKey(Key.Escape);
        Assert.False(Ui.ratePanel.activeSelf);
    }

    [Fact]
    public void The_ui_size_steps_from_100_to_150_percent_and_is_kept()
    {
        Boot();
        var canvas = Ui.GetComponent<Canvas>()!;
        // The canvas scale is this screen-dependent base times the UI size over 100, so the
        // expectations hold at any harness resolution.
        float baseScale = Canvas.BaseScale(_game.runtime.screenWidth, _game.runtime.screenHeight);
        Assert.Equal(baseScale, canvas.scaleFactor, 4);
        // A step is 10, as the two steps down from 150 to 130 show. Five presses go from 100 to
        // 150; the other two prove that the size stops at the maximum.
        for (int i = 0; i < 7; i++) Ui.settings!.UiSizeUp();
        Assert.Equal(DesktopPrefs.MaxUiSize, _game.settings.GetInt(DesktopPrefs.UiSizeKey));
        Assert.Equal(baseScale * 1.5f, canvas.scaleFactor, 4);
        Assert.Equal("150%", Ui.settings!.uiSizeText!.text);
        Ui.settings.UiSizeDown();
        Ui.settings.UiSizeDown();
        Assert.Equal(130, _game.settings.GetInt(DesktopPrefs.UiSizeKey));
        // Read from disk straight after the press, with no frame run in between: the change has to
        // be in the file by then.
        Assert.Matches("\"uiSize\"\\s*:\\s*130", File.ReadAllText(Path.Combine(_game.host.dataFolder, "settings.json")));
        // Three presses go from 130 to 100 and four more push against the lower limit.
        for (int i = 0; i < 7; i++) Ui.settings.UiSizeDown();
        Assert.Equal(DesktopPrefs.MinUiSize, _game.settings.GetInt(DesktopPrefs.UiSizeKey));
    }

    [Theory]
    [InlineData(130, 1.3f, 0)]
    [InlineData(150, 1.5f, 0)]
    [InlineData(400, 1f, 1)]
    [InlineData(99, 1f, 1)]
    [InlineData(-5, 1f, 1)]
    public void A_stored_ui_size_is_used_at_launch_and_one_out_of_range_is_logged(int stored, float factor, int errors)
    {
        // Must come before Boot, since the case is about what launch does with a value already
        // stored.
        _game.settings.SetInt(DesktopPrefs.UiSizeKey, stored);
        Boot();
        // In range the factor is the stored value over 100, so 130 gives 1.3; 400, 99 and -5 fall
        // back to 1.
        Assert.Equal(factor, _game.runtime.Ui.sizeFactor, 4);
        var lines = _game.log.recent.Where(l => l.level == LogLevel.Error && l.text.Contains(DesktopPrefs.UiSizeKey, StringComparison.Ordinal)).ToList();
        // An exact count: a bad value reported twice fails as surely as one not reported.
        Assert.Equal(errors, lines.Count);
        if (errors > 0) Assert.Contains(stored.ToString(System.Globalization.CultureInfo.InvariantCulture), lines[0].text, StringComparison.Ordinal);
    }
}
