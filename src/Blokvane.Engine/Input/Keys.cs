using System.Numerics;

namespace Blokvane.Engine;

/// <summary>
/// The keys and gamepad buttons the engine reads: the keyboard's letters, digits, keypad digits, arrows and the usual
/// keys beside them, then the gamepad's. The gamepad's d-pad and its left stick both report as the Pad directions, so
/// a game reads one set of keys for both. Keys are known by these names wherever they are stored.
/// </summary>
public enum Key
{
    Left,
    Right,
    Up,
    Down,
    W,
    A,
    S,
    D,
    Enter,
    Space,
    Escape,
    Backspace,
    P,
    M,
    Tab,
    B, C, E, F, G, H, I, J, K, L, N, O, Q, R, T, U, V, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Comma, Period, Slash, Semicolon, Apostrophe, Minus, Equal, LeftBracket, RightBracket, Backslash, Grave,
    Insert, Delete, Home, End, PageUp, PageDown,
    PadLeft,
    PadRight,
    PadUp,
    PadDown,
    /// <summary>The lower face button (A on an Xbox layout).</summary>
    PadA,
    /// <summary>The right face button (B on an Xbox layout).</summary>
    PadB,
    PadStart,
}

/// <summary>
/// What a backend reports of the keys and the gamepad at the start of a frame: the keys held now, the keys that went
/// down since the last sample (a tap that went down and up between two frames is here though no longer held), and the
/// left stick (x right, y up, each −1..1) of the first gamepad.
/// </summary>
public readonly record struct KeySample(UInt128 held, UInt128 pressed, Vector2 stick, bool gamepadConnected)
{
    public static UInt128 Bit(Key key) => UInt128.One << (int)key;

    /// <summary>Whether the key is one of the gamepad's rather than the keyboard's.</summary>
    public static bool IsGamepad(Key key) => key >= Key.PadLeft;
}

/// <summary>Source of the keys: the window's keyboard and gamepad, a script in tests.</summary>
public interface IKeySource
{
    KeySample Sample();
}

/// <summary>
/// The keys as the frame sees them: went down, held, went up, and repeated while held (the first repeat after
/// <see cref="RepeatDelay"/>, then every <see cref="RepeatInterval"/>, in real time). The left stick counts as the Pad
/// directions once it leans past <see cref="StickPress"/> along its main axis, and lets go below <see cref="StickRelease"/>.
/// </summary>
public sealed class KeyInput
{
    /// <summary>Real seconds a key is held before it starts to repeat: longer than a deliberate tap.</summary>
    public const double RepeatDelay = 0.35;

    /// <summary>Real seconds between repeats: about eight cells a second, still countable by eye.</summary>
    public const double RepeatInterval = 0.12;

    /// <summary>Stick lean that presses a direction: half way, so a resting thumb or a worn stick does nothing.</summary>
    public const float StickPress = 0.5f;

    /// <summary>Below this the stick's direction lets go; the gap keeps a lean near the threshold from chattering.</summary>
    public const float StickRelease = 0.3f;

    private const int KeyCount = (int)Key.PadStart + 1;
    private readonly double[] _nextRepeat = new double[KeyCount];
    private UInt128 _held;
    private UInt128 _down;
    private UInt128 _up;
    private UInt128 _repeated;
    private Key? _stickKey;

    /// <summary>Whether a gamepad is connected.</summary>
    public bool gamepadConnected { get; private set; }

    /// <summary>The left stick as sampled (x right, y up).</summary>
    public Vector2 stick { get; private set; }

    /// <summary>Went down this frame.</summary>
    public bool Down(Key key) => (_down & KeySample.Bit(key)) != 0;

    /// <summary>Held this frame (also true on the frame it went down).</summary>
    public bool Held(Key key) => (_held & KeySample.Bit(key)) != 0;

    /// <summary>Went up this frame.</summary>
    public bool Up(Key key) => (_up & KeySample.Bit(key)) != 0;

    /// <summary>Went down this frame, or is held and its repeat came due.</summary>
    public bool Repeated(Key key) => (_repeated & KeySample.Bit(key)) != 0;

    /// <summary>True when any key went down this frame.</summary>
    public bool anyDown => _down != 0;

    /// <summary>The first keyboard key (in <see cref="Key"/> order) that went down this frame, if any.</summary>
    public bool TryKeyboardDown(out Key key)
    {
        for (int k = 0; k < (int)Key.PadLeft; k++)
        {
            if ((_down & KeySample.Bit((Key)k)) == 0) continue;
            key = (Key)k;
            return true;
        }
        key = default;
        return false;
    }

    internal void Update(KeySample sample, double realNow)
    {
        gamepadConnected = sample.gamepadConnected;
        stick = sample.stick;
        UInt128 held = sample.held, pressed = sample.pressed;
        var stickKey = StickKey(sample.stick);
        if (stickKey is { } s) held |= KeySample.Bit(s);
        _stickKey = stickKey;

        // A tap that went down and up between two frames counts as down and held this frame, and goes up the next.
        UInt128 nowHeld = held | pressed;
        UInt128 down = pressed | (held & ~_held);
        _up = _held & ~nowHeld;
        _down = down;
        _repeated = down;
        _held = nowHeld;
        for (int k = 0; k < KeyCount; k++)
        {
            UInt128 bit = UInt128.One << k;
            if ((down & bit) != 0) _nextRepeat[k] = realNow + RepeatDelay;
            else if ((nowHeld & bit) != 0 && realNow + 1e-9 >= _nextRepeat[k])
            {
                _repeated |= bit;
                _nextRepeat[k] += RepeatInterval;
                // A long stall does not fire a burst of repeats afterwards.
                if (_nextRepeat[k] < realNow) _nextRepeat[k] = realNow + RepeatInterval;
            }
        }
    }

    private Key? StickKey(Vector2 s)
    {
        float ax = MathF.Abs(s.X), ay = MathF.Abs(s.Y);
        // Keep a direction while its lean stays above the release level; otherwise take the main axis past the press level.
        if (_stickKey is { } kept)
        {
            float along = kept switch { Key.PadLeft => -s.X, Key.PadRight => s.X, Key.PadUp => s.Y, _ => -s.Y };
            if (along > StickRelease && (kept is Key.PadLeft or Key.PadRight ? ax >= ay : ay >= ax)) return kept;
        }
        if (MathF.Max(ax, ay) < StickPress) return null;
        return ax > ay ? (s.X > 0 ? Key.PadRight : Key.PadLeft) : (s.Y > 0 ? Key.PadUp : Key.PadDown);
    }
}
