using System.Numerics;

namespace Blokvane.Engine;

/// <summary>What a backend reports of the primary pointer at the start of a frame.</summary>
public readonly record struct PointerSample(bool pressed, Vector2 position);

/// <summary>Source of the primary pointer: the mouse's left button in the window, a script in tests.</summary>
public interface IPointerSource
{
    PointerSample Sample();
}

/// <summary>
/// The primary pointer as the frame sees it. Screen positions are in pixels with the origin at the bottom-left of the
/// window, y up.
/// </summary>
public sealed class Pointer
{
    /// <summary>Went down this frame.</summary>
    public bool down { get; private set; }

    /// <summary>Held this frame (also true on the frame it went down).</summary>
    public bool held { get; private set; }

    /// <summary>Went up this frame.</summary>
    public bool up { get; private set; }

    public Vector2 position { get; private set; }

    internal void Update(PointerSample sample)
    {
        down = sample.pressed && !held;
        up = !sample.pressed && held;
        held = sample.pressed;
        position = sample.position;
    }
}

/// <summary>A pointer driven by a test: press, move and release at screen points.</summary>
public sealed class ScriptedPointer : IPointerSource
{
    private bool _pressed;
    private Vector2 _position;

    public void Press(Vector2 at) { _position = at; _pressed = true; }

    public void MoveTo(Vector2 at) => _position = at;

    public void Release() => _pressed = false;

    public bool isPressed => _pressed;

    public PointerSample Sample() => new(_pressed, _position);
}

/// <summary>Text typed this frame, for input fields.</summary>
public sealed class Keyboard
{
    private readonly List<char> _typed = new();

    /// <summary>Characters typed this frame, in order.</summary>
    public IReadOnlyList<char> typed => _typed;

    public bool backspace { get; private set; }

    public bool enter { get; private set; }

    internal void Set(IReadOnlyList<char>? chars, bool backspacePressed, bool enterPressed)
    {
        _typed.Clear();
        if (chars is not null) _typed.AddRange(chars);
        backspace = backspacePressed;
        enter = enterPressed;
    }
}
