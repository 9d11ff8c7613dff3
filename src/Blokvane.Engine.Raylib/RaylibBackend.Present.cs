using System.Diagnostics;
using Blokvane.Engine.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Blokvane.Engine.Raylib;

/// <summary>
/// The end of a frame: the swap, the wait for the frame-rate cap, then the input for the next frame. Raylib's
/// EndDrawing does the same three in one call; done here one by one, the frame log learns when the frame was handed
/// to the display (right after the swap, before the wait), which the interval between frame starts cannot tell: the
/// cap waits less after a slow frame, so frame starts keep their pace while presented frames do not.
/// </summary>
public sealed partial class RaylibBackend
{
    /// <summary>Below this much time left the wait spins instead of sleeping: a sleep may overshoot by about that.</summary>
    private const double SpinSeconds = 0.0015;

    // When the next frame may start, on the stopwatch: frames start on a steady beat of the target rate, so one that
    // ran a little late is made up by a shorter wait after the next, and the frame rate holds on average.
    private long _nextFrameAt = long.MinValue;

    private void ApplyFrameRate(int target)
    {
        if (target == _appliedFrameRate) return;
        _appliedFrameRate = target;
        _nextFrameAt = long.MinValue;
        // Raylib's own cap waits inside EndDrawing, which this backend does not call.
        RL.SetTargetFPS(0);
    }

    /// <summary>
    /// Hands the frame to the display and marks it presented, waits for the next frame's turn, then reads the input:
    /// as late as possible, so the next frame draws the freshest pointer.
    /// </summary>
    private void Present(FrameTimer timer)
    {
        Rlgl.DrawRenderBatchActive();
        RL.SwapScreenBuffer();
        timer.MarkPresented();
        WaitForNextFrame();
        RL.PollInputEvents();
        timer.Mark(FramePhase.Present);
    }

    private void WaitForNextFrame()
    {
        if (_appliedFrameRate <= 0) return;
        long period = Stopwatch.Frequency / _appliedFrameRate;
        long now = Stopwatch.GetTimestamp();
        // The first frame, or one more than a whole frame late: the beat starts again from now instead of rushing.
        if (_nextFrameAt == long.MinValue || now - _nextFrameAt > period) _nextFrameAt = now;
        long until = _nextFrameAt;
        _nextFrameAt += period;
        WaitUntil(until);
    }

    private static void WaitUntil(long timestamp)
    {
        while (true)
        {
            double left = (timestamp - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency;
            if (left <= 0) return;
            if (left > SpinSeconds) Thread.Sleep(TimeSpan.FromSeconds(left - SpinSeconds));
            else Thread.SpinWait(64);
        }
    }
}
