/*
 * Works the keys panel as a player would, by focus and key taps, and checks the key map in use,
 * its stored text and the messages shown. OpenKeys boots the game and opens the panel, Press
 * activates a focused button, and Remap presses a slot and then taps the new key. The later tests
 * store a map before booting, to check what launch does with a good or damaged one. Formatted maps
 * are entries of action=keys joined by semicolons, with spaces between the keys.
 */
using Blokvane.Engine;
using Blokvane.Engine.UI;
using Tarn;

namespace Blokvane.Tests.Desktop;

/// <summary>The keys panel in the real game, worked by the keys alone, and the map it keeps in the settings.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class RemapKeysTests : IDisposable
{
    private readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    private DesktopControls Controls => _game.Find<DesktopControls>();

    private KeysMenu Menu => _game.Find<KeysMenu>();

    /// <summary>
    /// Rewrites one entry of the default map and leaves the rest in order: ("moveRight", "Right L")
    /// turns "moveRight=Right D" into "moveRight=Right L". The "=" in the prefix keeps an action
    /// whose name merely starts the same from matching. An action not in the map changes nothing.
    /// </summary>
    private static string DefaultsWith(string action, string keys) =>
        string.Join(';', KeyMap.Defaults().Format().Split(';').Select(e => e.StartsWith(action + "=", StringComparison.Ordinal) ? $"{action}={keys}" : e));

    /// <summary>Gives the focus to a button of the panel on top and presses the confirm key on it, as a player would.</summary>
    private void Press(string name, Key confirm = Key.Enter)
    {
        // Searches only what the focus can reach now, so a button on a panel that is not on top
        // fails here by name.
        var button = Controls.reachable.FirstOrDefault(b => b.sceneObject.name == name);
        Assert.True(button is not null, $"{name} is not in the focus order of the panel on top");
        Assert.True(Controls.FocusOn(button));
        _game.host.TapKey(confirm);
        _game.RunSeconds(0.6);
    }

    /// <summary>Opens the keys panel from the settings, which the gear opens before the first touch.</summary>
    private void OpenKeys()
    {
        _game.BootGameScene();
        _game.RunFrames(5);
        _game.Find<UIManager>().OnButtonClickSettings();
        _game.RunSeconds(0.6);
        Press("KeysButton");
        Assert.True(_game.Find<UIManager>().keysPanel!.activeSelf);
    }

    /// <summary>
    /// Slot buttons are named by action and index, so "moveRightKey1" is the second key of
    /// moveRight. Pressing one makes the menu wait, and the next key tapped is taken as the new
    /// binding instead of doing its usual work.
    /// </summary>
    private void Remap(string slot, Key key)
    {
        Press(slot);
        Assert.True(Menu.waiting);
        _game.host.TapKey(key);
    }

    private float FigureX() => _game.game.touchCont!.rb!.position.X;

    [Fact]
    public void A_key_given_to_an_action_moves_the_figure_is_kept_and_a_reset_gives_the_defaults_back()
    {
        OpenKeys();
        Remap("moveRightKey1", Key.L);
        Assert.Equal(Key.L, Controls.keyMap.Get(KeyAction.MoveRight, 1));
        // The whole map is stored, not just the changed entry.
        Assert.Equal(DefaultsWith("moveRight", "Right L"), _game.settings.GetString(DesktopPrefs.KeyMapKey));
        Assert.Equal("L", Menu.slots.Single(s => s.action == KeyAction.MoveRight && s.slot == 1).label.text);

        // Back to play: the new key moves the figure a cell, the key it replaced does nothing.
        Press("KeysBackButton", Key.Space);
        // Two panels lie over the game, keys above settings, and both must close before Enter can
        // count as the first touch.
        Press("CloseButton", Key.Space);
        _game.host.TapKey(Key.Enter);
        Assert.True(GameManager.IsPlaying);
        float x = FigureX();
        _game.host.TapKey(Key.D);
        _game.RunFrames(40);
        Assert.Equal(x, FigureX());
        _game.host.TapKey(Key.L);
        _game.RunFrames(40);
        Assert.Equal(x + 1, FigureX(), 3);

        // It is in the settings file at once.
        Assert.Contains("moveRight=Right L", File.ReadAllText(Path.Combine(_game.host.dataFolder, "settings.json")), StringComparison.Ordinal);

        // Play has begun, so this time the keys panel is reached through the pause panel.
        _game.host.TapKey(Key.Escape);
        Press("SettingsButton");
        Press("KeysButton");
        Press("ResetKeysButton");
        Assert.True(Controls.keyMap.SameAs(KeyMap.Defaults()));
        // A reset removes the stored map rather than writing the defaults into it.
        Assert.False(_game.settings.HasKey(DesktopPrefs.KeyMapKey));
        Assert.Equal(Texts.Get(TextId.KeysReset), Menu.messageText);
        Assert.Equal("D", Menu.slots.Single(s => s.action == KeyAction.MoveRight && s.slot == 1).label.text);
    }

    /// <summary>
    /// The first three keys belong to another action, which the message must name. Tab is refused
    /// though no action is given as its holder, hence the null.
    /// </summary>
    [Theory]
    [InlineData("moveLeftKey1", Key.W, KeyAction.MoveUp)]
    [InlineData("confirmKey0", Key.M, KeyAction.Mute)]
    [InlineData("pauseKey0", Key.Enter, KeyAction.Confirm)]
    [InlineData("muteKey1", Key.Tab, null)]
    public void A_key_that_is_taken_is_refused_with_a_message_and_the_map_stays(string slot, Key key, KeyAction? holder)
    {
        OpenKeys();
        var before = Controls.keyMap.Format();
        Remap(slot, key);
        // A refusal also ends the wait; the player has to press the slot again to try another key.
        Assert.False(Menu.waiting);
        Assert.Equal(before, Controls.keyMap.Format());
        Assert.False(_game.settings.HasKey(DesktopPrefs.KeyMapKey));
        // The message names the key, and the action that holds it.
        Assert.Contains(KeyNames.Of(key), Menu.messageText, StringComparison.Ordinal);
        if (holder is { } h) Assert.Contains(Texts.Get(KeyNames.ActionText(h)), Menu.messageText, StringComparison.Ordinal);
        Assert.True(_game.log.Contains($"Key {key} refused"));
        // The refusal is shown on the panel, in the panel's own text.
        var line = _game.Find<UIManager>().keysPanel!.GetComponentsInChildren<Text>().Single(t => t.sceneObject.name == "KeysMessage");
        Assert.Equal(Menu.messageText, line.text);
    }

    [Fact]
    public void Pause_and_back_may_share_a_key_and_pressing_the_shown_key_keeps_it()
    {
        OpenKeys();
        // P already pauses, yet Back may take it too: this pair is exempt from the rule that a key
        // serves one action.
        Remap("backKey0", Key.P);
        Assert.Equal(Key.P, Controls.keyMap.Get(KeyAction.Back, 0));
        // Up is what this slot already holds, so it must not be reported as a clash with itself.
        Remap("moveUpKey0", Key.Up);
        Assert.Equal(Key.Up, Controls.keyMap.Get(KeyAction.MoveUp, 0));
        Assert.Equal("", Menu.messageText);
    }

    /// <summary>
    /// Each row pairs a stored text with a part of the reason the log must give. Entries are read
    /// in order: with moveLeft set to Up, moveLeft claims the key first, so the error is reported
    /// at moveUp and names MOVE LEFT as the holder. "12" is there because enum parsing in .NET
    /// accepts bare numbers, which must not pass as key names.
    /// </summary>
    public static TheoryData<string, string> DamagedMaps => new()
    {
        { "garbage", "is not action=keys" },
        { "moveLeft=Left A", "\"moveRight\" has no keys" },
        { DefaultsWith("moveLeft", "Left A") + ";moveLeft=J", "a second time" },
        { DefaultsWith("moveLeft", "Left Foo"), "\"Foo\", which is no key" },
        { DefaultsWith("moveLeft", "Left A K"), "has 3 keys" },
        { DefaultsWith("moveLeft", ""), "has 0 keys" },
        { DefaultsWith("moveLeft", "Up"), "(\"moveUp\") gives it Up, ↑ is already used for MOVE LEFT" },
        { DefaultsWith("confirm", "PadA"), "gamepad button" },
        { DefaultsWith("mute", "12"), "\"12\", which is no key" },
        { KeyMap.Defaults().Format() + ";jump=J", "\"jump\", which is no action" },
    };

    [Theory]
    [MemberData(nameof(DamagedMaps))]
    public void A_damaged_stored_map_plays_with_the_defaults_and_says_why_in_the_log(string stored, string why)
    {
        _game.settings.SetString(DesktopPrefs.KeyMapKey, stored);
        _game.BootGameScene();
        _game.RunFrames(5);
        Assert.True(Controls.keyMap.SameAs(KeyMap.Defaults()));
        // Exactly one error line may mention the settings key, so the same damage must not be
        // reported twice.
        var line = Assert.Single(_game.log.recent, l => l.level == LogLevel.Error && l.text.Contains(DesktopPrefs.KeyMapKey, StringComparison.Ordinal));
        Assert.Contains(why, line.text, StringComparison.Ordinal);
        Assert.Contains("default keys", line.text, StringComparison.Ordinal);
        // The stored text is left as it was, and the default keys play.
        Assert.Equal(stored, _game.settings.GetString(DesktopPrefs.KeyMapKey));
        _game.host.TapKey(Key.Enter);
        Assert.True(GameManager.IsPlaying);
        float x = FigureX();
        _game.host.TapKey(Key.Right);
        _game.RunFrames(40);
        Assert.Equal(x + 1, FigureX(), 3);
    }

    [Fact]
    public void A_stored_map_is_the_one_that_plays_at_launch()
    {
        _game.settings.SetString(DesktopPrefs.KeyMapKey, DefaultsWith("moveRight", "Right L"));
        _game.BootGameScene();
        _game.RunFrames(5);
        Assert.Equal(Key.L, Controls.keyMap.Get(KeyAction.MoveRight, 1));
        // Shows that the map was read cleanly, not replaced by defaults after an error.
        Assert.Equal(0, _game.log.errorCount);
        _game.host.TapKey(Key.Enter);
        float x = FigureX();
        _game.host.TapKey(Key.L);
        _game.RunFrames(40);
        Assert.Equal(x + 1, FigureX(), 3);
    }

    [Fact]
    public void A_map_written_by_the_game_reads_back_as_the_same_map()
    {
        var map = KeyMap.Defaults();
        // TrySet returns null when it accepts a key. Two changed slots make sure the map read back
        // cannot pass by being the defaults.
        Assert.Null(map.TrySet(KeyAction.Mute, 1, Key.Digit0));
        Assert.Null(map.TrySet(KeyAction.MoveUp, 0, Key.I));
        var read = KeyMap.Parse(map.Format(), out var error);
        Assert.Null(error);
        Assert.True(read!.SameAs(map));
    }
}
