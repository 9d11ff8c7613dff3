using Blokvane.Engine.Audio;

namespace Blokvane.Engine;

/// <summary>
/// What the runtime needs from the place it runs in: a window or nothing. Both backends implement the same calls, so
/// the game cannot tell them apart except by what gets drawn.
/// </summary>
public interface IBackend
{
    /// <summary>Width of the drawable area in pixels.</summary>
    int screenWidth { get; }

    /// <summary>Height of the drawable area in pixels.</summary>
    int screenHeight { get; }

    /// <summary>False while the window is minimised or has lost focus.</summary>
    bool hasFocus { get; }

    /// <summary>Set when the player asked to close the window.</summary>
    bool quitRequested { get; }

    /// <summary>Physical dots per inch of the display along x and y, or null when the display does not say.</summary>
    (float x, float y)? displayDpi { get; }

    /// <summary>Reads the primary pointer for the frame that begins.</summary>
    PointerSample SamplePointer();

    /// <summary>Fills in the keys typed since the last frame.</summary>
    void SampleKeyboard(Keyboard keyboard);

    /// <summary>Reads the keys and the gamepad for the frame that begins; a backend without them reports nothing held.</summary>
    KeySample SampleKeys() => default;

    /// <summary>Where sounds go; a backend without sound plays none.</summary>
    IAudioDevice audio => SilentAudioDevice.instance;

    /// <summary>Asks the loop to end, as the window's close button does; a backend that cannot end ignores it.</summary>
    void RequestQuit() { }

    /// <summary>Shakes the connected gamepad at a strength (0..1) for a time; nothing happens without one.</summary>
    void RumbleGamepad(float strength, float seconds) { }

    /// <summary>Draws the scene (nothing headless).</summary>
    void Render(Runtime runtime);
}

/// <summary>
/// A backend without a window: a fixed screen size, a scripted pointer and scripted keys, no drawing, and a sound
/// device that records what it was asked to play.
/// </summary>
public sealed class HeadlessBackend(int width = 1080, int height = 1920) : IBackend
{
    public ScriptedPointer pointer { get; } = new();

    public ScriptedKeys keys { get; } = new();

    /// <summary>The sounds the game played.</summary>
    public RecordingAudioDevice recordedAudio { get; } = new();

    public IAudioDevice audio => recordedAudio;

    /// <summary>Every rumble asked for, as (strength, seconds); only while the scripted gamepad is connected.</summary>
    public List<(float strength, float seconds)> rumbles { get; } = new();

    public int screenWidth { get; set; } = width;

    public int screenHeight { get; set; } = height;

    public bool hasFocus { get; set; } = true;

    public bool quitRequested { get; set; }

    public (float x, float y)? displayDpi { get; set; }

    /// <summary>Characters to type at the next frame.</summary>
    public List<char> pendingTyping { get; } = new();

    public bool pendingBackspace { get; set; }

    public bool pendingEnter { get; set; }

    /// <summary>Frames rendered (counted, not drawn).</summary>
    public long framesRendered { get; private set; }

    public PointerSample SamplePointer() => pointer.Sample();

    public KeySample SampleKeys() => keys.Sample();

    public void RequestQuit() => quitRequested = true;

    public void RumbleGamepad(float strength, float seconds)
    {
        if (keys.gamepadConnected) rumbles.Add((strength, seconds));
    }

    public void SampleKeyboard(Keyboard keyboard)
    {
        keyboard.Set(pendingTyping, pendingBackspace, pendingEnter);
        pendingTyping.Clear();
        pendingBackspace = false;
        pendingEnter = false;
    }

    public void Render(Runtime runtime) => framesRendered++;
}
