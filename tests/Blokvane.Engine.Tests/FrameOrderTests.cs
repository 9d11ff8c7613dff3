using System.Collections;
using System.Numerics;
using Blokvane.Engine.Physics;
using Blokvane.Engine.UI;

namespace Blokvane.Engine.Tests;

/// <summary>The order of one frame, as the doc comment on <see cref="Component"/> lists it, recorded call by call.</summary>
public sealed class FrameOrderTests
{
    /// <summary>A backend that notes when the runtime reads input and when it renders.</summary>
    private sealed class RecordingBackend(CallLog log) : IBackend
    {
        public readonly HeadlessBackend inner = new();

        public int screenWidth => inner.screenWidth;
        public int screenHeight => inner.screenHeight;
        public bool hasFocus => true;
        public bool quitRequested => false;
        public (float x, float y)? displayDpi => null;

        public PointerSample SamplePointer()
        {
            log.Add("Input");
            return inner.SamplePointer();
        }

        public void SampleKeyboard(Keyboard keyboard) => inner.SampleKeyboard(keyboard);

        public void Render(Runtime runtime) => log.Add("Render");
    }

    private sealed class Probe : Recorder
    {
        protected internal override void Awake()
        {
            base.Awake();
            log!.Add("before StartTask");
            StartTask(Steps());
            log.Add("after StartTask");
        }

        protected internal override void EarlyUpdate() => log!.Add("EarlyUpdate");

        protected internal override void Update()
        {
            base.Update();
            runtime.Destroy(sceneObject);
        }

        private IEnumerator Steps()
        {
            log!.Add("task first step");
            yield return null;
            log.Add("task resumed");
            yield return WaitForEndOfFrame.Instance;
            log.Add("task end of frame");
            yield return null;
            log.Add("task after destruction"); // must never run: the owner is gone
        }
    }

    private sealed class PressProbe : Component, IPointerDownHandler
    {
        public CallLog? log;

        public void OnPointerDown(PointerEventData data) => log!.Add("OnPointerDown");
    }

    [Fact]
    public void One_frame_runs_in_the_documented_order()
    {
        var log = new CallLog();
        var backend = new RecordingBackend(log);
        using var host = new HeadlessHost();
        // One physics step per frame: a frame of 0.02 s holds exactly one fixed step.
        var runtime = new Runtime(backend, new ManualClock(0.02), host.services);

        var canvas = runtime.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var button = runtime.CreateObject("button", canvas.transform);
        button.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 200);
        button.AddComponent<Image>();
        button.AddComponent<PressProbe>().log = log;
        backend.inner.pointer.Press(new Vector2(540, 960));

        Scene.Box(runtime, "wall", Vector3.Zero, trigger: true);
        runtime.BeginConstruction();
        var body = Scene.Body(runtime, "probe", Vector3.Zero, kinematic: true);
        var probe = body.sceneObject.AddComponent<Probe>();
        probe.log = log;
        runtime.EndConstruction();

        runtime.RunFrame();
        runtime.RunFrame();

        Assert.Equal(
        [
            // created: Awake, then OnEnable; the task's first step runs inside StartTask
            "Awake", "before StartTask", "task first step", "after StartTask", "OnEnable",
            // frame 1
            "Input",                         // 1. input (2. clocks)
            "Start",                         // 3. before the first frame
            "OnPointerDown",                 // 4. UI pointer notices
            "EarlyUpdate",                   // 5. early per-frame calls, before physics
            "OnTriggerEnter:wall",           // 6. physics: bodies move, then enter calls
            "Update",                        // 7. per-frame calls
            "task resumed",                  // 8. tasks whose waits are over
            "Render",                        // 9. render
            "task end of frame",             // 10. end-of-frame waits,
            "OnDisable", "OnDestroy",        //    then destroyed objects leave
            // frame 2: nothing of the probe is left
            "Input", "Render",
        ], log.entries);
        Assert.Equal(0, runtime.Tasks.RunningCount);
    }

    /// <summary>Sets its body's velocity once, in the early call or in the ordinary one.</summary>
    private sealed class Pusher : Component
    {
        public bool early;
        private bool _pushed;

        protected internal override void EarlyUpdate()
        {
            if (early) Push();
        }

        protected internal override void Update()
        {
            if (!early) Push();
        }

        private void Push()
        {
            if (_pushed) return;
            _pushed = true;
            GetComponent<Rigidbody>()!.velocity = new Vector3(5, 0, 0);
        }
    }

    [Theory]
    // The phase that sets the velocity → where the body stands after the first and the second frame (0.1 a step).
    [InlineData(true, 0.1f, 0.2f)]  // before physics: this frame's step already moves it, so a drag shows at once
    [InlineData(false, 0f, 0.1f)]   // after physics: it waits for the next frame's step
    public void A_velocity_set_before_physics_acts_in_the_same_frame(bool early, float afterFirst, float afterSecond)
    {
        using var host = new HeadlessHost(frameStep: 0.02);
        var body = Scene.Body(host.runtime, "body", Vector3.Zero);
        body.sceneObject.AddComponent<Pusher>().early = early;

        host.RunFrames(1);
        Assert.Equal(afterFirst, body.position.X, 4);
        host.RunFrames(1);
        Assert.Equal(afterSecond, body.position.X, 4);
    }

    /// <summary>Notes its frame calls and runs a task that notes each step.</summary>
    private sealed class PausedProbe : Recorder
    {
        protected internal override void Start()
        {
            base.Start();
            StartTask(Steps());
        }

        private IEnumerator Steps()
        {
            while (true)
            {
                yield return null;
                log!.Add(label + ".task");
            }
        }
    }

    [Fact]
    public void A_paused_frame_runs_only_what_is_marked_to_run_while_paused()
    {
        var log = new CallLog();
        var backend = new RecordingBackend(log);
        using var host = new HeadlessHost();
        var runtime = new Runtime(backend, new ManualClock(0.02), host.services);

        var overlay = runtime.CreateObject("overlay");
        overlay.AddComponent<RunWhilePaused>();
        var marked = runtime.CreateObject("marked", overlay.transform).AddComponent<PausedProbe>();
        marked.label = "marked";
        var game = runtime.CreateObject("game").AddComponent<PausedProbe>();
        game.label = "game";
        Scene.Box(runtime, "wall", Vector3.Zero, trigger: true);
        // 0.1 units a step: the first step leaves it short of the wall, the next one (the first after the pause) enters.
        var body = Scene.Body(runtime, "body", new Vector3(-1.15f, 0, 0));
        body.velocity = new Vector3(5, 0, 0);
        body.sceneObject.AddComponent<Recorder>().log = log;
        marked.log = log;
        game.log = log;

        runtime.RunFrame();
        log.Clear();
        var scope = runtime.Pause("test");
        runtime.BeginConstruction();
        var late = runtime.CreateObject("late").AddComponent<Recorder>();
        late.label = "late";
        late.log = log;
        runtime.EndConstruction();
        runtime.RunFrame();
        runtime.RunFrame();
        scope.End();
        runtime.RunFrame();

        Assert.Equal(
        [
            // created during the pause: its creation calls run, its first frame waits
            "late.Awake", "late.OnEnable",
            // two paused frames: no Start, no physics, no update or task of the game
            "Input", "marked.Update", "marked.task", "Render",
            "Input", "marked.Update", "marked.task", "Render",
            // running again: the late Start, the physics step that was waiting, everyone's update and task
            "Input", "late.Start", "OnTriggerEnter:wall",
            "marked.Update", "game.Update", "Update", "late.Update", "marked.task", "game.task", "Render",
        ], log.entries);
    }
}
