using System.Diagnostics;

namespace Blokvane.Engine;

/// <summary>Where a frame's real delta comes from.</summary>
public interface IFrameClock
{
    /// <summary>Real seconds since the previous call (the first call reports the first frame's step).</summary>
    double NextRealDelta();
}

/// <summary>The window's clock: a stopwatch.</summary>
public sealed class StopwatchClock : IFrameClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _last;

    public double NextRealDelta()
    {
        double now = _watch.Elapsed.TotalSeconds;
        double delta = now - _last;
        _last = now;
        return delta;
    }
}

/// <summary>A clock for tests: each frame advances real time by <see cref="step"/>, plus any extra time queued.</summary>
public sealed class ManualClock(double step = 1.0 / 60.0) : IFrameClock
{
    private double _extra;

    /// <summary>Real seconds each frame takes.</summary>
    public double step { get; set; } = step;

    /// <summary>Adds real time to the next frame's step only (a stall, or a long frame).</summary>
    public void AddToNextFrame(double seconds) => _extra += seconds;

    public double NextRealDelta()
    {
        double d = step + _extra;
        _extra = 0;
        return d;
    }
}
