namespace Tarn.AutoPlay;

/// <summary>
/// The demo mode: wraps the window (or the headless backend) and hands the frame the automatic player's pointer
/// instead of the mouse. The player is stepped as each frame reads its input, so the loop itself does not change.
/// </summary>
public sealed class AutoPlayBackend(IBackend inner) : IBackend
{
    private readonly ScriptedPointer _pointer = new();
    private AutoPlayer? _player;
    private Runtime? _runtime;
    private string? _reported;

    public int screenWidth => inner.screenWidth;

    public int screenHeight => inner.screenHeight;

    public bool hasFocus => inner.hasFocus;

    public bool quitRequested => inner.quitRequested;

    public (float x, float y)? displayDpi => inner.displayDpi;

    /// <summary>Starts the player on the runtime that this backend feeds; level follows level through the panels.</summary>
    public AutoPlayer Attach(Runtime runtime)
    {
        _runtime = runtime;
        _player = new AutoPlayer(runtime, _pointer, clickThroughPanels: true);
        return _player;
    }

    public PointerSample SamplePointer()
    {
        // The real pointer is still read, so the window keeps its own input state current.
        inner.SamplePointer();
        if (_player is not null)
        {
            // The player's thinking is the demo's, not the game's: the frame log keeps it apart.
            _runtime?.frameTimer.BeginTool();
            _player.Advance();
            _runtime?.frameTimer.EndTool();
            if (_player.failure is { } why && why != _reported)
            {
                _reported = why;
                GameServices.current?.log.Warning($"Autoplay stopped: {why}");
            }
        }
        return _pointer.Sample();
    }

    public void SampleKeyboard(Keyboard keyboard) => inner.SampleKeyboard(keyboard);

    // Only the pointer is the player's: keys (pause, mute, full screen), sound and the gamepad stay the window's.
    public KeySample SampleKeys() => inner.SampleKeys();

    public Blokvane.Engine.Audio.IAudioDevice audio => inner.audio;

    public void RequestQuit() => inner.RequestQuit();

    public void RumbleGamepad(float strength, float seconds) => inner.RumbleGamepad(strength, seconds);

    public void Render(Runtime runtime) => inner.Render(runtime);
}
