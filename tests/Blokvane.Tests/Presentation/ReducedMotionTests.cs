/*
 * Boots the game with different values stored under the reduced motion key and checks the static
 * choice, the settings store and the row on the settings panel against each other. xUnit builds a
 * new instance of the class for each test, so each starts with its own harness, which Dispose
 * takes down. Values are written in the callback handed to the boot, so that they are in the store
 * when the game reads it. The last test runs two harnesses of its own, one after the other, on a
 * shared folder.
 */
using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.Rendering;
using Blokvane.Engine.UI;
using Tarn;

namespace Blokvane.Tests.Presentation;

/// <summary>The player's choice of reduced motion, through the real game: kept in the settings, switched on the settings panel.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class ReducedMotionTests : IDisposable
{
    private readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    private void Boot(bool reduce) => MotionBoot.Boot(_game, reduce);

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(7, false)]
    [InlineData(-1, false)]
    public void The_choice_is_read_at_boot_and_a_stored_value_that_is_no_choice_is_named_and_kept(int? stored, bool on)
    {
        _game.BootGameScene(() =>
        {
            // For null nothing is written, so this case boots with the key absent rather than with
            // a default stored.
            if (stored is int v) _game.settings.SetInt(ReducedMotion.Key, v);
        });
        Assert.Equal(on, ReducedMotion.on);
        bool named = _game.log.recent.Any(l => l.level == LogLevel.Error
            && l.text.StartsWith($"Settings key \"reduceMotion\" holds {stored}, which is neither 0 (off) nor 1 (on)", StringComparison.Ordinal));
        // An error line is expected just for 7 and -1. For 7 it has to begin with the key and
        // "holds 7"; for null, 0 and 1 no such line may appear.
        Assert.Equal(stored is not (null or 0 or 1), named);
        // Nothing is lost: the file keeps what it held until the player chooses.
        if (stored is int kept) Assert.Equal(kept, _game.settings.GetInt(ReducedMotion.Key));
        else Assert.False(_game.settings.HasKey(ReducedMotion.Key));
    }

    [Fact]
    public void A_text_where_the_choice_belongs_leaves_motion_full()
    {
        _game.BootGameScene(() => _game.settings.SetString(ReducedMotion.Key, "yes"));
        Assert.False(ReducedMotion.on);
        Assert.Equal("yes", _game.settings.GetString(ReducedMotion.Key));
    }

    [Fact]
    public void The_settings_row_switches_the_choice_keeps_it_at_once_and_shows_it_in_words_and_colour()
    {
        Boot(reduce: false);
        var ui = _game.Find<UIManager>();
        ui.OnButtonClickSettings();
        _game.RunSeconds(0.5);
        var keys = ui.settingsPanel!.GetComponent<PanelKeys>()!;
        var row = keys.buttons.Single(b => b.sceneObject.name == "MotionButton");
        // In the keys' focus order after the settings rows, just before the privacy button.
        Assert.Equal(keys.buttons.FindIndex(b => b.sceneObject.name == "PrivacyButton") - 1, keys.buttons.IndexOf(row));
        var label = row.GetComponentInChildren<Text>()!;
        var plate = row.GetComponent<Image>()!;
        Assert.Equal(Texts.Get(TextId.ReduceMotionOff), label.text);

        // The row starts at off, so the first press has to give on and the second off again; both
        // directions are covered, and the store is read right after each press.
        foreach (bool expected in new[] { true, false })
        {
            row.Invoke();
            Assert.Equal(expected, ReducedMotion.on);
            Assert.Equal(expected ? 1 : 0, _game.settings.GetInt(ReducedMotion.Key));
            Assert.Equal(Texts.Get(expected ? TextId.ReduceMotionOn : TextId.ReduceMotionOff), label.text);
            // The alpha is set to 1 before comparing, so that only the plate's colour counts and
            // not how opaque it is.
            Assert.Equal(expected ? UiKit.Go : UiKit.Ink, plate.color.WithAlpha(1));
        }
    }

    [Fact]
    public void A_choice_made_in_one_session_holds_in_the_next_and_the_panel_opens_showing_it()
    {
        var folder = Directory.CreateTempSubdirectory("blokvane-motion-").FullName;
        try
        {
            // The first session has to be disposed before the second opens the same folder; the
            // choice can then reach the second only through what was stored there.
            using (var first = new GameHarness(folder))
            {
                first.BootGameScene();
                first.RunFrames(3);
                first.Find<SettingsMenu>().ToggleMotion();
                Assert.True(ReducedMotion.on);
            }
            using var second = new GameHarness(folder);
            second.BootGameScene();
            second.RunFrames(3);
            Assert.True(ReducedMotion.on);
            var ui = second.Find<UIManager>();
            ui.OnButtonClickSettings();
            second.RunSeconds(0.5);
            var row = ui.settingsPanel!.GetComponent<PanelKeys>()!.buttons.Single(b => b.sceneObject.name == "MotionButton");
            Assert.Equal(Texts.Get(TextId.ReduceMotionOn), row.GetComponentInChildren<Text>()!.text);
            // The panel's fade keeps the colour the row had when it opened.
            Assert.Equal(UiKit.Go, row.GetComponent<Image>()!.color);
        }
        finally
        {
            // The second harness is declared inside the try block, so it is disposed before its
            // folder is deleted here.
            Directory.Delete(folder, recursive: true);
        }
    }
}
