using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Blokvane.Engine.Raylib;

/// <summary>The window's pointer, typed text, keys and first gamepad, read once at the start of each frame.</summary>
public sealed partial class RaylibBackend
{
    private static readonly (KeyboardKey raylib, Key key)[] KeyMap =
    [
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.P, Key.P),
        (KeyboardKey.M, Key.M), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.B, Key.B), (KeyboardKey.C, Key.C), (KeyboardKey.E, Key.E), (KeyboardKey.F, Key.F), (KeyboardKey.G, Key.G),
        (KeyboardKey.H, Key.H), (KeyboardKey.I, Key.I), (KeyboardKey.J, Key.J), (KeyboardKey.K, Key.K), (KeyboardKey.L, Key.L),
        (KeyboardKey.N, Key.N), (KeyboardKey.O, Key.O), (KeyboardKey.Q, Key.Q), (KeyboardKey.R, Key.R), (KeyboardKey.T, Key.T),
        (KeyboardKey.U, Key.U), (KeyboardKey.V, Key.V), (KeyboardKey.X, Key.X), (KeyboardKey.Y, Key.Y), (KeyboardKey.Z, Key.Z),
        (KeyboardKey.Zero, Key.Digit0), (KeyboardKey.One, Key.Digit1), (KeyboardKey.Two, Key.Digit2), (KeyboardKey.Three, Key.Digit3),
        (KeyboardKey.Four, Key.Digit4), (KeyboardKey.Five, Key.Digit5), (KeyboardKey.Six, Key.Digit6), (KeyboardKey.Seven, Key.Digit7),
        (KeyboardKey.Eight, Key.Digit8), (KeyboardKey.Nine, Key.Digit9),
        (KeyboardKey.Kp0, Key.Keypad0), (KeyboardKey.Kp1, Key.Keypad1), (KeyboardKey.Kp2, Key.Keypad2), (KeyboardKey.Kp3, Key.Keypad3),
        (KeyboardKey.Kp4, Key.Keypad4), (KeyboardKey.Kp5, Key.Keypad5), (KeyboardKey.Kp6, Key.Keypad6), (KeyboardKey.Kp7, Key.Keypad7),
        (KeyboardKey.Kp8, Key.Keypad8), (KeyboardKey.Kp9, Key.Keypad9),
        (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift), (KeyboardKey.LeftControl, Key.LeftControl),
        (KeyboardKey.RightControl, Key.RightControl), (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        (KeyboardKey.Comma, Key.Comma), (KeyboardKey.Period, Key.Period), (KeyboardKey.Slash, Key.Slash),
        (KeyboardKey.Semicolon, Key.Semicolon), (KeyboardKey.Apostrophe, Key.Apostrophe), (KeyboardKey.Minus, Key.Minus),
        (KeyboardKey.Equal, Key.Equal), (KeyboardKey.LeftBracket, Key.LeftBracket), (KeyboardKey.RightBracket, Key.RightBracket),
        (KeyboardKey.Backslash, Key.Backslash), (KeyboardKey.Grave, Key.Grave),
        (KeyboardKey.Insert, Key.Insert), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
    ];

    private static readonly (GamepadButton raylib, Key key)[] PadMap =
    [
        (GamepadButton.LeftFaceLeft, Key.PadLeft), (GamepadButton.LeftFaceRight, Key.PadRight),
        (GamepadButton.LeftFaceUp, Key.PadUp), (GamepadButton.LeftFaceDown, Key.PadDown),
        (GamepadButton.RightFaceDown, Key.PadA), (GamepadButton.RightFaceRight, Key.PadB),
        (GamepadButton.MiddleRight, Key.PadStart),
    ];

    private readonly List<char> _typed = new();
    private UInt128 _pressedKeys;
    private bool _backspace;
    private bool _enter;
    private bool _rumbleReported;

    public PointerSample SamplePointer()
    {
        RefreshScreen();
        DrainKeyQueue();
        var m = PointerPixels();
        // Raylib counts from the top-left; the engine from the bottom-left with y up. Raylib keeps only the button's
        // state at each poll, so a press and release within one frame never reaches it, nor us.
        return new PointerSample(RL.IsMouseButtonDown(MouseButton.Left), new Vector2(m.X, screenHeight - m.Y));
    }

    /// <summary>
    /// Empties Raylib's queues once per frame: typed characters, and key presses, which are queued even when the key
    /// went down and up between two frames (IsKeyPressed would miss such a tap).
    /// </summary>
    private void DrainKeyQueue()
    {
        _typed.Clear();
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            if (c <= 0xFFFF) _typed.Add((char)c);
            else { var s = char.ConvertFromUtf32(c); _typed.Add(s[0]); _typed.Add(s[1]); }
        }
        _backspace = RL.IsKeyPressedRepeat(KeyboardKey.Backspace);
        _enter = false;
        _pressedKeys = 0;
        bool fullscreen = false;
        for (var key = (KeyboardKey)RL.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)RL.GetKeyPressed())
        {
            if (key == KeyboardKey.Backspace) _backspace = true;
            else if (key is KeyboardKey.Enter or KeyboardKey.KpEnter) _enter = true;
            else if (key == KeyboardKey.F11) fullscreen = true;
            foreach (var (raylib, k) in KeyMap)
                if (raylib == key) _pressedKeys |= KeySample.Bit(k);
        }
        if (fullscreen) ToggleFullscreen();
    }

    public void SampleKeyboard(Keyboard keyboard) => keyboard.Set(_typed, _backspace, _enter);

    public KeySample SampleKeys()
    {
        UInt128 held = 0, pressed = _pressedKeys;
        foreach (var (raylib, key) in KeyMap)
            if (RL.IsKeyDown(raylib)) held |= KeySample.Bit(key);
        bool pad = RL.IsGamepadAvailable(0);
        var stick = Vector2.Zero;
        if (pad)
        {
            foreach (var (raylib, key) in PadMap)
            {
                if (RL.IsGamepadButtonDown(0, raylib)) held |= KeySample.Bit(key);
                if (RL.IsGamepadButtonPressed(0, raylib)) pressed |= KeySample.Bit(key);
            }
            // Raylib's stick y grows downward; the engine's grows upward.
            stick = new Vector2(RL.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -RL.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        }
        return new KeySample(held, pressed, stick, pad);
    }

    /// <summary>
    /// The desktop builds of Raylib (on GLFW) have no gamepad rumble: SetGamepadVibration only logs that it is not
    /// available. So rumble is asked for here and answered with one log line instead of a warning per pulse.
    /// </summary>
    public void RumbleGamepad(float strength, float seconds)
    {
        if (_rumbleReported || !RL.IsGamepadAvailable(0)) return;
        _rumbleReported = true;
        _log.Info("Gamepad rumble is not available in this build of the window library; pulses are skipped.");
    }
}
