using System.Globalization;

namespace Tarn;

/// <summary>
/// The keys panel: each action with its two keys. A press on a key's button waits for the keyboard key that is to take
/// its place; a key another action holds, or the focus key, is refused with a line that says why, and the old key
/// stays. Pressing the key the button shows keeps it. Reset puts every default back.
/// </summary>
public sealed class KeysMenu : Component
{
    /// <summary>A key button: the action and slot it sets, and its label.</summary>
    public sealed record Slot(KeyAction action, int slot, CustomButton button, Text label);

    public UIManager? ui;
    public DesktopControls? controls;
    public Text? message;
    public readonly List<Slot> slots = new();

    /// <summary>Shown on a slot with no key.</summary>
    public const string NoKey = "—";

    /// <summary>Shown on the slot that waits for a key.</summary>
    public const string Waiting = "…";

    private Slot? _waiting;
    private TextId? _line;
    private string? _lineText;

    /// <summary>Whether a key button waits for its new key.</summary>
    public bool waiting => _waiting is not null;

    /// <summary>The line under the keys now: what to press, why a key was refused, or nothing.</summary>
    public string messageText => message?.text ?? "";

    protected override void Start() => Refresh();

    protected override void OnDisable() => Cancel();

    /// <summary>Waits for the key that is to take this slot's place (another press of the same slot stops waiting).</summary>
    public void Listen(KeyAction action, int slot)
    {
        var target = slots.Find(s => s.action == action && s.slot == slot);
        if (target is null) return;
        if (_waiting == target)
        {
            Cancel();
            return;
        }
        _waiting = target;
        Say(null, Format(Texts.Get(TextId.PressKeyFor), Texts.Get(KeyNames.ActionText(action))));
    }

    /// <summary>A keyboard key went down while a slot waits: it takes the slot, or is refused with a reason.</summary>
    public void Take(Key key)
    {
        if (_waiting is not { } w || controls is null) return;
        _waiting = null;
        var map = controls.keyMap;
        if (map.Get(w.action, w.slot) == key)
        {
            Say(null, null);
            return;
        }
        var changed = map.Copy();
        if (changed.TrySet(w.action, w.slot, key) is { } refusal)
        {
            Say(null, refusal.Describe(Texts.current));
            runtime.Log.Info($"Key {key} refused for {KeyMap.Name(w.action)}: {refusal.Describe(Language.English)}.");
            return;
        }
        controls.UseKeyMap(changed);
        runtime.Log.Info($"Key {key} set for {KeyMap.Name(w.action)}.");
        Say(null, null);
    }

    /// <summary>Stops waiting; the slot keeps its key.</summary>
    public void Cancel()
    {
        if (_waiting is null) return;
        _waiting = null;
        Say(null, null);
    }

    public void ResetKeys()
    {
        _waiting = null;
        controls?.UseKeyMap(KeyMap.Defaults());
        runtime.Log.Info("Keys reset to the defaults.");
        Say(TextId.KeysReset, null);
    }

    public void Close()
    {
        Cancel();
        ui?.ToggleKeysPanel();
    }

    /// <summary>Shows each slot's key, the waiting one's mark, and the line, in the language chosen now.</summary>
    public void Refresh()
    {
        var map = controls?.keyMap;
        foreach (var s in slots)
        {
            var key = map?.Get(s.action, s.slot);
            s.label.text = s == _waiting ? Waiting : key is { } k ? KeyNames.Of(k) : NoKey;
        }
        if (message is not null) message.text = _line is { } id ? Texts.Get(id) : _lineText ?? "";
    }

    private void Say(TextId? line, string? text)
    {
        _line = line;
        _lineText = text;
        Refresh();
    }

    private static string Format(string format, string arg) => string.Format(CultureInfo.InvariantCulture, format, arg);
}
