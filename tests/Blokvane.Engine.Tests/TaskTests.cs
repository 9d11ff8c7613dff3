/*
 * Checks how iterator tasks started on a component advance frame by frame: when their steps run,
 * which clock their waits follow, and what ends them early. The tests build a HeadlessHost, start
 * a routine through a Host component and step time with RunFrames. The routines append to a list
 * owned by the test, so its entries show which steps ran and in what order. Because the first step
 * runs inside StartTask, a routine waiting on null has taken n + 1 steps after n frames, and the
 * expected lists count on that.
 */
using System.Collections;

namespace Blokvane.Engine.Tests;

public sealed class TaskTests
{
    /// <summary>A component that only hosts tasks.</summary>
    private sealed class Host : Component
    {
    }

    private static Host MakeHost(HeadlessHost host, string name = "host") => host.runtime.CreateObject(name).AddComponent<Host>();

    /// <summary>
    /// Hands back wait after each step, so "done" needs one more resume than the last step. With
    /// null and 3 steps, step 0 comes from StartTask, steps 1 and 2 from frames 1 and 2, and "done"
    /// from frame 3.
    /// </summary>
    private static IEnumerator Counting(List<string> log, object? wait, int steps = 3)
    {
        for (int i = 0; i < steps; i++)
        {
            log.Add($"step {i}");
            yield return wait;
        }
        log.Add("done");
    }

    [Fact]
    public void The_first_step_runs_inside_StartTask()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var handle = MakeHost(host).StartTask(Counting(log, null));
        // Checked before any frame has run, so the entry can only come from the StartTask call
        // itself.
        Assert.Equal(["step 0"], log);
        Assert.True(handle.isRunning);
        host.RunFrames(1);
        Assert.Equal(["step 0", "step 1"], log);
    }

    /// <summary>
    /// Records the frame number at the resume, so a wait's length can be read in frames; an empty
    /// list means the wait has not ended.
    /// </summary>
    private static IEnumerator ResumeOnce(List<long> resumedAt, Runtime runtime, object wait)
    {
        yield return wait;
        resumedAt.Add(runtime.Time.frameCount);
    }

    // Frames are 1/60 s of real time. At time scale 0.5, a second of game time takes 120 frames; real time ignores it.
    [Theory]
    [InlineData("game", 1.0f, 60L)]
    [InlineData("game", 0.5f, 120L)]
    [InlineData("real", 1.0f, 60L)]
    [InlineData("real", 0.5f, 60L)]
    [InlineData("real", 0.0f, 60L)]
    public void Waits_follow_their_own_clock(string clock, float timeScale, long expectedFrame)
    {
        using var host = new HeadlessHost();
        host.runtime.Time.timeScale = timeScale;
        var resumedAt = new List<long>();
        object wait = clock == "game" ? new WaitForSeconds(1f) : new WaitForSecondsRealtime(1f);
        MakeHost(host).StartTask(ResumeOnce(resumedAt, host.runtime, wait));
        // 200 frames go well past the longest expected wait of 120, so a late resume shows as a
        // wrong frame number.
        host.RunFrames(200);
        Assert.Equal([expectedFrame], resumedAt);
    }

    /// <summary>
    /// The frame count goes on at time scale 0 while game time does not. After 120 such frames the
    /// whole 0.1 s is still left, which is 6 frames of 1/60 s, so the wait ends on frame 126.
    /// </summary>
    [Fact]
    public void A_game_time_wait_never_ends_while_time_stands_still()
    {
        using var host = new HeadlessHost();
        host.runtime.Time.timeScale = 0;
        var resumedAt = new List<long>();
        MakeHost(host).StartTask(ResumeOnce(resumedAt, host.runtime, new WaitForSeconds(0.1f)));
        host.RunFrames(120);
        Assert.Empty(resumedAt);
        host.runtime.Time.timeScale = 1;
        host.RunFrames(6);
        Assert.Equal([126L], resumedAt);
    }

    /// <summary>
    /// 0.5 s is 30 frames. Running 100 leaves room for repeats at 60 and 90, so a single entry
    /// shows that the call does not recur.
    /// </summary>
    [Fact]
    public void A_delayed_call_runs_once_after_its_game_time()
    {
        using var host = new HeadlessHost();
        var calls = new List<long>();
        var h = MakeHost(host);
        h.Invoke(() => calls.Add(host.runtime.Time.frameCount), 0.5f);
        host.RunFrames(100);
        Assert.Equal([30L], calls);
    }

    [Fact]
    public void Stopping_through_the_handle_ends_the_task_at_once()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var h = MakeHost(host);
        var handle = h.StartTask(Counting(log, null));
        host.RunFrames(1);
        handle.Stop();
        host.RunFrames(10);
        Assert.Equal(["step 0", "step 1"], log); // no further step and no "done"
        Assert.False(handle.isRunning);
        Assert.True(handle.wasStopped);
        Assert.Equal(0, host.runtime.Tasks.RunningCount);
    }

    /// <summary>
    /// The delay is 6 frames and the stop comes after 2, so the call is still pending; the 60
    /// frames that follow run well past its due time.
    /// </summary>
    [Fact]
    public void A_stopped_delayed_call_never_runs()
    {
        using var host = new HeadlessHost();
        bool ran = false;
        var h = MakeHost(host);
        var handle = h.Invoke(() => ran = true, 0.1f);
        host.RunFrames(2);
        h.StopTask(handle);
        host.RunFrames(60);
        Assert.False(ran);
    }

    /// <summary>
    /// Takes a function because the handle does not exist yet when the routine is created. The
    /// yield before self() is needed too: the first step runs inside StartTask, before the caller's
    /// variable is assigned, and self() would give null there.
    /// </summary>
    private static IEnumerator StopsItself(List<string> log, Func<TaskHandle> self)
    {
        log.Add("before");
        yield return null;
        // Stop does not cut the current step short: the iterator runs on to its next yield and is
        // not resumed from there.
        self().Stop();
        log.Add("rest of the step runs");
        yield return null;
        log.Add("never");
    }

    [Fact]
    public void A_task_that_stops_itself_finishes_its_step_and_runs_no_more()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        TaskHandle? handle = null;
        handle = MakeHost(host).StartTask(StopsItself(log, () => handle!));
        host.RunFrames(5);
        Assert.Equal(["before", "rest of the step runs"], log);
        Assert.False(handle.isRunning);
    }

    /// <summary>
    /// The 100 steps cannot be used up in the 8 frames run here, so the task can only end through
    /// its owner.
    /// </summary>
    [Theory]
    [InlineData("deactivate object")]
    [InlineData("deactivate parent")]
    [InlineData("destroy object")]
    [InlineData("destroy parent")]
    public void A_task_ends_with_its_owner(string how)
    {
        using var host = new HeadlessHost();
        var parent = host.runtime.CreateObject("parent");
        var h = host.runtime.CreateObject("child", parent.transform).AddComponent<Host>();
        var log = new List<string>();
        var handle = h.StartTask(Counting(log, null, steps: 100));
        host.RunFrames(2);
        switch (how)
        {
            case "deactivate object": h.sceneObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy object": host.runtime.Destroy(h.sceneObject); break;
            default: host.runtime.Destroy(parent); break;
        }
        host.RunFrames(1); // a destruction takes effect at the end of this frame
        // Counted after that frame, so the check holds whether or not the task took a step while
        // the destruction was pending.
        int stepsSoFar = log.Count;
        // Switching both objects back on covers either deactivated case and shows that the ended
        // task does not pick up again.
        if (how.StartsWith("deactivate", StringComparison.Ordinal)) parent.SetActive(true);
        if (how.StartsWith("deactivate", StringComparison.Ordinal)) h.sceneObject.SetActive(true);
        host.RunFrames(5);
        Assert.False(handle.isRunning);
        Assert.Equal(stepsSoFar, log.Count);
        Assert.DoesNotContain("done", log);
    }

    /// <summary>
    /// Even the first step, otherwise run at once, is skipped, yet the caller still gets a handle
    /// to ask.
    /// </summary>
    [Fact]
    public void A_task_started_on_an_inactive_object_does_not_run()
    {
        using var host = new HeadlessHost();
        var h = MakeHost(host);
        h.sceneObject.SetActive(false);
        var log = new List<string>();
        var handle = h.StartTask(Counting(log, null));
        host.RunFrames(3);
        Assert.Empty(log);
        Assert.False(handle.isRunning);
    }

    /// <summary>
    /// Yields the inner iterator itself, so "outer done" can be logged only once the inner routine
    /// has run to its end.
    /// </summary>
    private static IEnumerator Outer(List<string> log)
    {
        log.Add("outer start");
        yield return Counting(log, new WaitForSeconds(0.1f), steps: 2);
        log.Add("outer done");
    }

    [Fact]
    public void A_yielded_routine_runs_as_a_nested_task_and_is_waited_for()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        MakeHost(host).StartTask(Outer(log));
        host.RunFrames(30);
        Assert.Equal(["outer start", "step 0", "step 1", "done", "outer done"], log);
    }

    /// <summary>
    /// Left alive, the inner routine would log step 1 after its 0.1 s wait, well within the 30
    /// frames. The zero count shows that neither task is still held.
    /// </summary>
    [Fact]
    public void Stopping_a_task_stops_the_routine_it_waits_for()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var handle = MakeHost(host).StartTask(Outer(log));
        host.RunFrames(1);
        handle.Stop();
        host.RunFrames(30);
        Assert.Equal(["outer start", "step 0"], log);
        Assert.Equal(0, host.runtime.Tasks.RunningCount);
    }

    /// <summary>
    /// Yields once before throwing, so the failure happens during a frame and not inside the
    /// StartTask call.
    /// </summary>
    private static IEnumerator Throws(List<string> log)
    {
        log.Add("first");
        yield return null;
        throw new InvalidOperationException("task failure for the test");
    }

    [Fact]
    public void A_failing_task_is_logged_and_ended_without_stopping_the_frame()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var h = MakeHost(host);
        var failing = h.StartTask(Throws(log));
        // With 5 steps this task is still running after 3 frames; the default 3 would log "done"
        // on frame 3 and break the isRunning check.
        var healthy = h.StartTask(Counting(log, null, steps: 5));
        host.RunFrames(3);
        Assert.False(failing.isRunning);
        Assert.True(healthy.isRunning);
        Assert.True(host.services.log.Contains("task failure for the test"));
    }
}
