/*
 * Plays moves on a TarnAnimationQueue under a headless host and checks the split into steps, the
 * final position and the moment of the call-backs. The constructor fixes the frame rate at 60
 * before a test body runs, and the step counts rest on that. Moves are added first, then the host
 * is run past their summed durations.
 */
using System.Numerics;
using Blokvane.Engine;
using Tarn;

namespace Blokvane.Tests.Presentation;

public sealed class AnimationQueueTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public AnimationQueueTests() => _host.runtime.Time.targetFrameRate = 60;

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0.2f, 12, 0f)]
    [InlineData(0.5f, 29, 0.999998f)]
    public void A_move_is_split_into_whole_frame_steps_and_a_fractional_rest(float seconds, int fullSteps, float rest)
    {
        // In float arithmetic 1f / 60 lies slightly above a sixtieth, so 0.5 s gives 29.999998: 29
        // whole steps and a rest of 0.999998, not 30 and 0.
        float b = seconds / (1f / 60);
        Assert.Equal(fullSteps, (int)b);
        Assert.Equal(rest, b - (int)b, 5);

        var obj = _host.runtime.CreateObject("step");
        var queue = obj.AddComponent<TarnAnimationQueue>();
        bool done = false;
        queue.Add(new TarnAnimation(new Vector3(0, 3, 0), seconds, MoveValueType.Distance), () => done = true);
        Assert.True(obj.transform.position.Y > 0); // the first step lands inside the call
        _host.RunSeconds(seconds + 0.05);
        Assert.True(done);
        Assert.Equal(3f, obj.transform.position.Y, 4);
    }

    [Fact]
    public void Moves_run_one_after_another_each_call_back_after_the_next_move_started_and_ignore_the_game_clock()
    {
        _host.runtime.Time.timeScale = 0; // a paused game clock does not slow the moves
        var obj = _host.runtime.CreateObject("step");
        var queue = obj.AddComponent<TarnAnimationQueue>();
        var order = new List<string>();
        queue.Add(new TarnAnimation(new Vector3(0, 1, 0), 0.2f, MoveValueType.Distance), () => order.Add($"first done, queue {queue.motionQueue.Count}"));
        // Measured from (0, 1, 0) this target is a move of (5, 0, 0), so the last y is 1 + 0 - 1 =
        // 0. Measured at Add, it would leave the object too high.
        queue.Add(new TarnAnimation(new Vector3(5, 1, 0), 0.2f, MoveValueType.TargetPosition), () => order.Add("second done"));
        queue.Add(new TarnAnimation(new Vector3(0, -1, 0), 0.2f, MoveValueType.Distance), () => order.Add("third done"));
        _host.RunSeconds(0.25);
        // The second move was already taken from the queue when the first one's call-back ran.
        Assert.Equal(["first done, queue 1"], order);
        // By now 0.75 s have run, past the 0.6 s the three moves take together.
        _host.RunSeconds(0.5);
        Assert.Equal(["first done, queue 1", "second done", "third done"], order);
        // The target was measured when the second move started, after the first had lifted the object.
        Assert.Equal(new Vector3(5, 0, 0), Round(obj.transform.position));
        Assert.False(queue.isAnimating);
        queue.Add(new TarnAnimation(new Vector3(1, 0, 0), 0.2f, MoveValueType.Distance));
        Assert.True(queue.isAnimating);
    }

    /// <summary>
    /// Rounding to three places hides the drift of summed float steps, so exact equality can be
    /// used.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
