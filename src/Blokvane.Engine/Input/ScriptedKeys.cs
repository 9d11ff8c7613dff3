using System.Numerics;

namespace Blokvane.Engine;

/// <summary>Keys and a gamepad driven by a test: hold, let go, tap between two frames, lean the stick.</summary>
public sealed class ScriptedKeys : IKeySource
{
    private UInt128 _held;
    private UInt128 _pressed;

    /// <summary>Whether the scripted gamepad is connected (false until a test says so).</summary>
    public bool gamepadConnected { get; set; }

    public Vector2 stick { get; set; }

    /// <summary>Holds a key from the next frame on.</summary>
    public void Press(Key key)
    {
        _held |= KeySample.Bit(key);
        _pressed |= KeySample.Bit(key);
    }

    public void Release(Key key) => _held &= ~KeySample.Bit(key);

    /// <summary>A press and release between two frames: the next frame sees the key go down, the one after sees it up.</summary>
    public void Tap(Key key) => _pressed |= KeySample.Bit(key);

    public bool IsHeld(Key key) => (_held & KeySample.Bit(key)) != 0;

    public KeySample Sample()
    {
        var sample = new KeySample(_held, _pressed, stick, gamepadConnected);
        _pressed = 0;
        return sample;
    }
}
