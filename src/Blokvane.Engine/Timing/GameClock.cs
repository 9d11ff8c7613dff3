namespace Blokvane.Engine;

/// <summary>
/// The clocks a frame reads: game time (follows <see cref="timeScale"/>), real time since start (does not), their
/// frame deltas, the frame count and the target frame rate. Advanced once per frame by the runtime from the real
/// delta its <see cref="IFrameClock"/> reports. While the runtime is paused game time does not advance.
/// </summary>
public sealed class GameClock
{
    /// <summary>The longest game step one frame may take, so a stall does not launch the board across the field.</summary>
    public const float MaxDeltaTime = 1f / 3f;

    /// <summary>Length of one physics step in game seconds.</summary>
    public const float FixedDeltaTime = 0.02f;

    private float _timeScale = 1f;

    /// <summary>Game seconds since start, scaled.</summary>
    public float time => (float)timeAsDouble;

    public double timeAsDouble { get; private set; }

    /// <summary>Real seconds since start, unscaled.</summary>
    public float realtimeSinceStartup => (float)realtimeAsDouble;

    public double realtimeAsDouble { get; private set; }

    /// <summary>This frame's game step in seconds (scaled and capped).</summary>
    public float deltaTime { get; private set; }

    /// <summary>This frame's real step in seconds.</summary>
    public float unscaledDeltaTime { get; private set; }

    /// <summary>Frames begun since start; the first frame is 1.</summary>
    public long frameCount { get; private set; }

    /// <summary>Factor from real to game time; 0 stops game time.</summary>
    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale cannot be negative.") : value;
    }

    /// <summary>Frames per second the window loop aims for; −1 means no limit.</summary>
    public int targetFrameRate { get; set; } = -1;

    /// <param name="gamePaused">The game is paused: real time runs on, game time stands still (delta 0).</param>
    internal void BeginFrame(double realDelta, bool gamePaused = false)
    {
        if (realDelta < 0) realDelta = 0;
        frameCount++;
        unscaledDeltaTime = (float)realDelta;
        realtimeAsDouble += realDelta;
        double gameDelta = gamePaused ? 0 : Math.Min(realDelta, MaxDeltaTime) * _timeScale;
        deltaTime = (float)gameDelta;
        timeAsDouble += gameDelta;
    }
}
