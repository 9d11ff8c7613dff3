using System.Text;

namespace Tarn;

/// <summary>What a key can be set to do.</summary>
public enum KeyAction
{
    MoveLeft,
    MoveRight,
    MoveUp,
    MoveDown,
    Pause,
    Mute,
    Confirm,
    Back,
}

/// <summary>
/// Which keyboard keys do what: two keys for each action, the second one free to be empty. A key does one thing,
/// with one exception: pause and back may share a key (Escape at first), since pause works only during play and back
/// only on a panel, where the pause key closes the pause panel just as back does. Tab moves the focus on a panel and
/// is never given to an action. The gamepad's buttons are fixed.
/// </summary>
public sealed class KeyMap
{
    public const int Slots = 2;

    /// <summary>The key that moves the focus on a panel: never an action's.</summary>
    public const Key FocusKey = Key.Tab;

    private static readonly KeyAction[] AllActions = Enum.GetValues<KeyAction>();

    /// <summary>Keys by their exact names: a number or a list of names is no key.</summary>
    private static readonly Dictionary<string, Key> ByName = Enum.GetValues<Key>().ToDictionary(k => k.ToString(), StringComparer.Ordinal);

    private readonly Key?[,] _keys = new Key?[AllActions.Length, Slots];

    public static IReadOnlyList<KeyAction> actions => AllActions;

    /// <summary>The keys the game starts with: arrows and WASD, P and Escape, M, Enter and Space, Backspace and Escape.</summary>
    public static KeyMap Defaults()
    {
        var map = new KeyMap();
        map.Put(KeyAction.MoveLeft, Key.Left, Key.A);
        map.Put(KeyAction.MoveRight, Key.Right, Key.D);
        map.Put(KeyAction.MoveUp, Key.Up, Key.W);
        map.Put(KeyAction.MoveDown, Key.Down, Key.S);
        map.Put(KeyAction.Pause, Key.P, Key.Escape);
        map.Put(KeyAction.Mute, Key.M, null);
        map.Put(KeyAction.Confirm, Key.Enter, Key.Space);
        map.Put(KeyAction.Back, Key.Backspace, Key.Escape);
        return map;
    }

    /// <summary>The gamepad button that always does an action as well, if there is one.</summary>
    public static Key? PadKey(KeyAction action) => action switch
    {
        KeyAction.MoveLeft => Key.PadLeft,
        KeyAction.MoveRight => Key.PadRight,
        KeyAction.MoveUp => Key.PadUp,
        KeyAction.MoveDown => Key.PadDown,
        KeyAction.Pause => Key.PadStart,
        KeyAction.Confirm => Key.PadA,
        KeyAction.Back => Key.PadB,
        _ => null,
    };

    public Key? Get(KeyAction action, int slot) => _keys[(int)action, slot];

    /// <summary>Went down this frame: one of the action's keys, or its gamepad button.</summary>
    public bool Down(KeyInput keys, KeyAction action) => Any(action, keys.Down);

    /// <summary>Went down this frame or repeated while held.</summary>
    public bool Repeated(KeyInput keys, KeyAction action) => Any(action, keys.Repeated);

    private bool Any(KeyAction action, Func<Key, bool> test)
    {
        for (int slot = 0; slot < Slots; slot++)
            if (_keys[(int)action, slot] is { } k && test(k)) return true;
        return PadKey(action) is { } pad && test(pad);
    }

    /// <summary>Whether two actions may share a key: only pause and back, which never act at the same time.</summary>
    public static bool MayShare(KeyAction a, KeyAction b) => (a, b) is (KeyAction.Pause, KeyAction.Back) or (KeyAction.Back, KeyAction.Pause);

    /// <summary>The action (and slot) that holds a key already and may not share it with <paramref name="wanting"/>, if any.</summary>
    public (KeyAction action, int slot)? Holder(Key key, KeyAction wanting, int wantingSlot)
    {
        foreach (var a in AllActions)
        {
            for (int slot = 0; slot < Slots; slot++)
            {
                if (_keys[(int)a, slot] != key || (a == wanting && slot == wantingSlot)) continue;
                if (a != wanting && MayShare(a, wanting)) continue;
                return (a, slot);
            }
        }
        return null;
    }

    /// <summary>Why a key cannot go to an action's slot (the focus key, a gamepad button, a key another action holds), or null when it can.</summary>
    public KeyRefusal? Refuse(Key key, KeyAction action, int slot)
    {
        if (key == FocusKey) return new KeyRefusal(key, null);
        if (KeySample.IsGamepad(key)) return new KeyRefusal(key, null);
        if (Holder(key, action, slot) is { } holder) return new KeyRefusal(key, holder.action);
        return null;
    }

    /// <summary>Gives the slot the key unless <see cref="Refuse"/> has a reason not to; returns that reason.</summary>
    public KeyRefusal? TrySet(KeyAction action, int slot, Key key)
    {
        if (Refuse(key, action, slot) is { } refusal) return refusal;
        _keys[(int)action, slot] = key;
        return null;
    }

    private void Put(KeyAction action, Key first, Key? second)
    {
        _keys[(int)action, 0] = first;
        _keys[(int)action, 1] = second;
    }

    /// <summary>The map as it is kept in the settings: "moveLeft=Left A;…;mute=M;…", actions in their order.</summary>
    public string Format()
    {
        var sb = new StringBuilder();
        foreach (var a in AllActions)
        {
            if (sb.Length > 0) sb.Append(';');
            sb.Append(Name(a)).Append('=');
            for (int slot = 0; slot < Slots; slot++)
            {
                if (_keys[(int)a, slot] is not { } k) continue;
                if (slot > 0) sb.Append(' ');
                sb.Append(k);
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reads a stored map. Every action must be named once with one or two known keyboard keys, and no key may do two
    /// things that may not share it; otherwise the error says what is wrong and no map is returned.
    /// </summary>
    public static KeyMap? Parse(string text, out string? error)
    {
        var map = new KeyMap();
        var seen = new bool[AllActions.Length];
        var entries = text.Split(';');
        for (int i = 0; i < entries.Length; i++)
        {
            var entry = entries[i].Trim();
            int eq = entry.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0)
            {
                error = $"entry {i + 1} (\"{entry}\") is not action=keys";
                return null;
            }
            var name = entry[..eq].Trim();
            if (FromName(name) is not { } action)
            {
                error = $"entry {i + 1} names \"{name}\", which is no action";
                return null;
            }
            if (seen[(int)action])
            {
                error = $"entry {i + 1} names \"{name}\" a second time";
                return null;
            }
            seen[(int)action] = true;
            var keys = entry[(eq + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (keys.Length is 0 or > Slots)
            {
                error = $"entry {i + 1} (\"{name}\") has {keys.Length} keys; it takes 1 or {Slots}";
                return null;
            }
            for (int slot = 0; slot < keys.Length; slot++)
            {
                if (!ByName.TryGetValue(keys[slot], out var key))
                {
                    error = $"entry {i + 1} (\"{name}\") has \"{keys[slot]}\", which is no key";
                    return null;
                }
                if (KeySample.IsGamepad(key))
                {
                    error = $"entry {i + 1} (\"{name}\") has {key}, a gamepad button, which is fixed";
                    return null;
                }
                if (map.TrySet(action, slot, key) is { } refusal)
                {
                    error = $"entry {i + 1} (\"{name}\") gives it {key}, {refusal.Describe(Language.English)}";
                    return null;
                }
            }
        }
        for (int a = 0; a < AllActions.Length; a++)
        {
            if (seen[a]) continue;
            error = $"\"{Name(AllActions[a])}\" has no keys";
            return null;
        }
        error = null;
        return map;
    }

    /// <summary>The name an action is kept under: "moveLeft", "pause", …</summary>
    public static string Name(KeyAction action)
    {
        var s = action.ToString();
        return char.ToLowerInvariant(s[0]) + s[1..];
    }

    private static KeyAction? FromName(string name)
    {
        foreach (var a in AllActions)
            if (Name(a) == name) return a;
        return null;
    }

    public KeyMap Copy()
    {
        var copy = new KeyMap();
        Array.Copy(_keys, copy._keys, _keys.Length);
        return copy;
    }

    public bool SameAs(KeyMap other)
    {
        foreach (var a in AllActions)
            for (int slot = 0; slot < Slots; slot++)
                if (Get(a, slot) != other.Get(a, slot)) return false;
        return true;
    }
}

/// <summary>Why a key was not taken: it is the focus key or a gamepad button (no holder), or another action has it.</summary>
public readonly record struct KeyRefusal(Key key, KeyAction? holder)
{
    /// <summary>The message the keys panel shows, in a language.</summary>
    public string Describe(Language language)
    {
        var name = KeyNames.Of(key);
        if (holder is { } h) return string.Format(System.Globalization.CultureInfo.InvariantCulture, Texts.Get(TextId.KeyTaken, language), name, Texts.Get(KeyNames.ActionText(h), language));
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, Texts.Get(TextId.KeyReserved, language), name);
    }
}
