/*
 * Checks the drag setting from both ends: what a stored number becomes after a boot, and what a
 * button press writes back. xUnit builds a new instance, and so a new harness, for each case, but
 * DragStyle.smooth is static and outlives it. Tests in the same collection do not run in parallel,
 * so they cannot change it midway.
 */
using Blokvane.Engine;
using Blokvane.Engine.Rendering;
using Blokvane.Engine.UI;
using Tarn;

namespace Blokvane.Tests.Play;

/// <summary>The player's choice of drag, through the real game: kept in the settings, chosen on the settings panel.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class DragStyleTests : IDisposable
{
    private readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, true)]
    [InlineData(-1, true)]
    public void The_choice_is_read_at_boot_and_a_stored_value_that_is_no_choice_is_named_and_kept(int? stored, bool smooth)
    {
        _game.BootGameScene(() =>
        {
            // With null nothing is written, so that case covers a missing key.
            if (stored is int v) _game.settings.SetInt(DragStyle.Key, v);
        });
        Assert.Equal(smooth, DragStyle.smooth);
        bool named = _game.log.recent.Any(l => l.level == LogLevel.Error
            && l.text.StartsWith($"Settings key \"smoothDrag\" holds {stored}, which is neither 0 (by cells) nor 1 (smooth)", StringComparison.Ordinal));
        // Only 2 and -1 expect the error; a missing key counts as normal and must stay silent.
        Assert.Equal(stored is not (null or 0 or 1), named);
        // Falling back must not overwrite the setting: a stored 2 gives smooth drag yet still
        // reads 2.
        if (stored is int kept) Assert.Equal(kept, _game.settings.GetInt(DragStyle.Key));
        else Assert.False(_game.settings.HasKey(DragStyle.Key));
    }

    [Fact]
    public void The_settings_row_chooses_keeps_the_choice_at_once_and_marks_it_in_words_and_colour()
    {
        _game.BootGameScene();
        _game.RunFrames(3);
        var ui = _game.Find<UIManager>();
        ui.OnButtonClickSettings();
        _game.RunSeconds(0.5);
        var keys = ui.settingsPanel!.GetComponent<PanelKeys>()!;
        var smooth = keys.buttons.Single(b => b.sceneObject.name == "SmoothDragButton");
        var cells = keys.buttons.Single(b => b.sceneObject.name == "CellDragButton");
        // In the keys' focus order side by side, before the reduce-motion row.
        Assert.Equal(keys.buttons.IndexOf(smooth) + 1, keys.buttons.IndexOf(cells));
        Assert.True(keys.buttons.IndexOf(cells) < keys.buttons.FindIndex(b => b.sceneObject.name == "MotionButton"));

        // Smooth is the choice when nothing is stored, so starting with cells makes each press a
        // real change.
        foreach (var (button, chosen) in new[] { (cells, false), (smooth, true), (cells, false) })
        {
            button.Invoke();
            Assert.Equal(chosen, DragStyle.smooth);
            // No frame runs after the press, so the handler itself must store the choice and
            // redraw both buttons.
            Assert.Equal(chosen ? 1 : 0, _game.settings.GetInt(DragStyle.Key));
            Assert.Equal((chosen ? SettingsMenu.ChosenMark : "") + Texts.Get(TextId.DragSmooth), smooth.GetComponentInChildren<Text>()!.text);
            Assert.Equal((chosen ? "" : SettingsMenu.ChosenMark) + Texts.Get(TextId.DragCells), cells.GetComponentInChildren<Text>()!.text);
            // Alpha is set to 1 before comparing, so only the hue marks the choice.
            Assert.Equal(chosen ? UiKit.Go : UiKit.Muted, smooth.GetComponent<Image>()!.color.WithAlpha(1));
            Assert.Equal(chosen ? UiKit.Muted : UiKit.Go, cells.GetComponent<Image>()!.color.WithAlpha(1));
        }
    }
}
