/*
 * Checks what stops and what goes on while Runtime.Pause has an open scope: clocks, tasks, delayed
 * calls, physics, Updates and pointer input. Most tests run some frames, open a scope, run more
 * frames and end it, then compare frame numbers or call counts with values worked out from the
 * frame length. An object counts as marked when it or an ancestor carries RunWhilePaused. The
 * small helpers supply marked objects, a task that notes the frame it resumes on, and a button
 * that records pointer notices.
 */
using System.Collections;
using System.Numerics;
using Blokvane.Engine.UI;

namespace Blokvane.Engine.Tests;

/// <summary>
/// The pause: the game stands still on both clocks while a scope is open, and only what is marked to run while paused
/// goes on. Frames are 1/60 s of real time unless a test says otherwise.
/// </summary>
public sealed class PauseTests
{
    /// <summary>
    /// Has no behaviour of its own; it is there to own tasks and delayed calls, since the owner's
    /// mark decides whether they run during a pause.
    /// </summary>
    private sealed class Host : Component
    {
    }

    private static SceneObject Marked(HeadlessHost host, string name = "overlay")
    {
        var obj = host.runtime.CreateObject(name);
        obj.AddComponent<RunWhilePaused>();
        return obj;
    }

    /// <summary>
    /// Yields the given wait once and then notes the current frame. A list with exactly one number
    /// therefore shows both when the task resumed and that it resumed only once.
    /// </summary>
    private static IEnumerator ResumeOnce(List<long> resumedAt, Runtime runtime, object? wait)
    {
        yield return wait;
        resumedAt.Add(runtime.Time.frameCount);
    }

    [Fact]
    public void The_game_clock_stands_still_while_paused_and_real_time_runs_on()
    {
        using var host = new HeadlessHost();
        host.RunFrames(30);
        var clock = host.runtime.Time;
        double gameTime = clock.timeAsDouble;

        var scope = host.runtime.Pause("test");
        Assert.True(host.runtime.isPaused);
        host.RunFrames(60);
        // Compared without a tolerance: paused frames must add nothing at all, not just very
        // little.
        Assert.Equal(gameTime, clock.timeAsDouble);
        Assert.Equal(0f, clock.deltaTime);
        // 30 frames before the pause and 60 during it make 90 frames, or 1.5 s of real time.
        Assert.Equal(1.5, clock.realtimeAsDouble, 9);
        Assert.Equal(1f / 60f, clock.unscaledDeltaTime, 6);

        scope.End();
        host.RunFrames(1);
        // Just one frame's step is added. The second spent paused is not caught up on.
        Assert.Equal(gameTime + (1.0 / 60.0), clock.timeAsDouble, 9);
    }

    // A one-second wait started at frame 0; the game pauses after frame 24 (0.4 s) and resumes after frame 324:
    //   0 ──── 24 ══════ paused 5 s ══════ 324 ──── 360  (the 0.6 s the wait had left)
    // A marked owner's real-time wait runs through the pause (frame 60); game time stands still for everyone.
    [Theory]
    [InlineData("real", false, 360L)]
    [InlineData("game", false, 360L)]
    [InlineData("delayed call", false, 360L)]
    [InlineData("real", true, 60L)]
    [InlineData("game", true, 360L)]
    public void A_wait_keeps_the_time_it_had_left_across_a_pause(string wait, bool marked, long expectedFrame)
    {
        using var host = new HeadlessHost();
        var owner = (marked ? Marked(host) : host.runtime.CreateObject("game")).AddComponent<Host>();
        var resumedAt = new List<long>();
        if (wait == "delayed call") owner.Invoke(() => resumedAt.Add(host.runtime.Time.frameCount), 1f);
        else owner.StartTask(ResumeOnce(resumedAt, host.runtime, wait == "real" ? new WaitForSecondsRealtime(1f) : new WaitForSeconds(1f)));

        // The run covers 24 + 300 + 100 = 424 frames, which goes well past the latest expected
        // frame, 360, so a second resume would also show up in the list.
        host.RunFrames(24);
        var scope = host.runtime.Pause("test");
        host.RunFrames(300);
        scope.End();
        host.RunFrames(100);

        Assert.Equal([expectedFrame], resumedAt);
    }

    [Theory]
    [InlineData("next frame")]
    [InlineData("end of frame")]
    [InlineData("another task")]
    public void No_wait_of_the_paused_game_ends_before_the_pause(string wait)
    {
        using var host = new HeadlessHost();
        var owner = host.runtime.CreateObject("game").AddComponent<Host>();
        var resumedAt = new List<long>();
        var scope = host.runtime.Pause("test");
        object? yielded = wait switch
        {
            "next frame" => null,
            "end of frame" => WaitForEndOfFrame.Instance,
            _ => owner.StartTask(ResumeOnce(new List<long>(), host.runtime, null)),
        };
        owner.StartTask(ResumeOnce(resumedAt, host.runtime, yielded));

        host.RunFrames(10);
        Assert.Empty(resumedAt);
        scope.End();
        host.RunFrames(3);
        // Ten frames pass while paused, so frame 11 is the first that can end the wait. All three
        // kinds of wait end on it, even the one that first needs another task to finish.
        Assert.Equal([11L], resumedAt);
    }

    [Fact]
    public void A_task_started_during_a_pause_runs_its_first_step_and_the_rest_after()
    {
        using var host = new HeadlessHost();
        var owner = host.runtime.CreateObject("game").AddComponent<Host>();
        var log = new List<string>();
        var scope = host.runtime.Pause("test");
        host.RunFrames(5);

        // StartTask runs the task up to its first yield at once, paused or not, which is why
        // "first" is logged already.
        owner.StartTask(Steps());
        // 120 frames are two real seconds, four times the wait. Even a real-time wait does not
        // count down for an unmarked owner.
        host.RunFrames(120);
        Assert.Equal(["first"], log);

        scope.End();
        // The full half second is still to run: 29 frames give 0.483 s, and the 30th completes it.
        host.RunFrames(29);
        Assert.Equal(["first"], log);
        host.RunFrames(1);
        Assert.Equal(["first", "after half a second"], log);

        IEnumerator Steps()
        {
            log.Add("first");
            yield return new WaitForSecondsRealtime(0.5f);
            log.Add("after half a second");
        }
    }

    /// <summary>
    /// The game stays paused while any scope is open. Ending the ad scope twice must count once, or
    /// the second End would use up the menu's pause. Dispose closes a scope just as End does.
    /// </summary>
    [Fact]
    public void Pauses_nest_and_the_game_runs_again_when_the_last_one_ends()
    {
        using var host = new HeadlessHost();
        var owner = host.runtime.CreateObject("game").AddComponent<Host>();
        var resumedAt = new List<long>();
        owner.StartTask(ResumeOnce(resumedAt, host.runtime, null));

        var ad = host.runtime.Pause("ad");
        var menu = host.runtime.Pause("menu");
        ad.End();
        ad.End(); // a second end of the same scope changes nothing
        Assert.False(ad.isOpen);
        Assert.True(host.runtime.isPaused);
        host.RunFrames(5);
        Assert.Empty(resumedAt);

        menu.Dispose();
        Assert.False(host.runtime.isPaused);
        host.RunFrames(1);
        // Five frames went by under the menu's pause, so the task's one-frame wait ends on frame
        // 6.
        Assert.Equal([6L], resumedAt);
    }

    [Fact]
    public void Bodies_stand_still_and_report_no_contact_while_paused()
    {
        using var host = new HeadlessHost(frameStep: 0.02);
        var wall = Scene.Box(host.runtime, "wall", new Vector3(2, 0, 0), trigger: true);
        var enters = wall.sceneObject.AddComponent<EnterCounter>();
        var body = Scene.Body(host.runtime, "mover", Vector3.Zero);
        body.velocity = new Vector3(5, 0, 0);
        host.RunFrames(5); // 0.1 s: 0.5 units

        // The body has covered 5 × 0.1 = 0.5 units and has not yet reached the trigger at 2, so
        // the enter has to come after the pause.
        var scope = host.runtime.Pause("test");
        long steps = host.runtime.Physics.stepCount;
        host.RunFrames(50);
        Assert.Equal(steps, host.runtime.Physics.stepCount);
        Scene.AssertNear(new Vector3(0.5f, 0, 0), body.position);
        Assert.Equal(0, enters.Count("mover"));

        scope.End();
        // Ten more steps take the body from 0.5 to 1.5, where its front, half a unit ahead, is at
        // 2 and inside the trigger.
        host.RunFrames(10);
        Assert.Equal(1, enters.Count("mover"));
    }

    [Fact]
    public void Marks_follow_the_hierarchy_during_a_pause()
    {
        using var host = new HeadlessHost();
        var overlay = Marked(host);
        var counter = host.runtime.CreateObject("counter").AddComponent<UpdateCounter>();
        host.RunFrames(1);
        using var scope = host.runtime.Pause("test");

        host.RunFrames(3);
        // The single update is from the frame before the pause. The three paused frames added
        // none.
        Assert.Equal(1, counter.updates);
        // The mark is looked up through the current parents, so moving the counter under the
        // overlay lets it run at once: 1 + 3 = 4.
        counter.transform.SetParent(overlay.transform);
        host.RunFrames(3);
        Assert.Equal(4, counter.updates);
        Assert.True(host.runtime.RunsWhilePaused(counter));
        host.runtime.Destroy(overlay.GetComponent<RunWhilePaused>()!);
        host.RunFrames(1); // the marker leaves at the end of this frame
        host.RunFrames(3);
        // Destroy removes the marker only at the end of a frame, so the counter gets one more
        // update (5) and then none in the last three frames.
        Assert.Equal(5, counter.updates);
    }

    private sealed class UpdateCounter : Component
    {
        public int updates;

        protected internal override void Update() => updates++;
    }

    /// <summary>A 200 × 200 button at the screen's centre on a canvas of its own (marked to run while paused or not).</summary>
    private static PointerProbe Button(HeadlessHost host, bool marked)
    {
        var canvas = host.runtime.CreateObject(marked ? "overlay" : "game");
        canvas.AddComponent<Canvas>().sortingOrder = marked ? 100 : 0;
        if (marked) canvas.AddComponent<RunWhilePaused>();
        var button = host.runtime.CreateObject("button", canvas.transform);
        button.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 200);
        button.AddComponent<Image>();
        return button.AddComponent<PointerProbe>();
    }

    /// <summary>
    /// Middle of a 1080 × 1920 screen, which lies inside the rectangle that Button lays out.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Over_a_paused_game_only_marked_elements_hear_the_pointer(bool marked)
    {
        using var host = new HeadlessHost();
        var probe = Button(host, marked);
        using var scope = host.runtime.Pause("test");
        host.Press(Centre);
        host.Release();
        Assert.Equal(marked ? ["down", "up", "click"] : [], probe.notices);
    }

    /// <summary>
    /// Pausing takes the pointer away from a press the game already holds: on the next frame the
    /// element gets exit and up, so it is not left pressed, but no click. The real release then
    /// adds nothing, neither during the pause nor after it.
    /// </summary>
    [Fact]
    public void A_press_held_on_the_game_when_it_pauses_is_let_go_without_a_click()
    {
        using var host = new HeadlessHost();
        var probe = Button(host, marked: false);
        host.Press(Centre);
        var scope = host.runtime.Pause("test");
        host.RunFrames(1);
        Assert.Equal(["down", "exit", "up"], probe.notices);

        host.Release();
        scope.End();
        host.RunFrames(1);
        Assert.Equal(["down", "exit", "up"], probe.notices);
    }
}
