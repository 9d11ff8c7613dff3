using System.Collections;

namespace Blokvane.Engine;

/// <summary>
/// Runs resumable tasks: steps them when their waits are over, in the order they were started. While the runtime is
/// paused the tasks of components that do not run while paused are held (see <see cref="Runtime.Pause"/>).
/// </summary>
public sealed class TaskScheduler
{
    /// <summary>
    /// Slack on timed waits, far below a frame: sums of frame steps and the float seconds of a wait carry rounding, and
    /// without it a one-second wait at 60 frames a second would end on frame 61 instead of 60.
    /// </summary>
    private const double WaitTolerance = 1e-5;

    private readonly Runtime _runtime;
    private readonly List<TaskHandle> _tasks = new();
    private bool _needsCompaction;

    internal TaskScheduler(Runtime runtime) => _runtime = runtime;

    /// <summary>Number of tasks that are still running.</summary>
    public int RunningCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tasks) if (t.isRunning) n++;
            return n;
        }
    }

    internal TaskHandle Start(Component owner, IEnumerator routine)
    {
        var handle = new TaskHandle(owner, routine);
        if (owner.isDestroyed || !owner.sceneObject.activeInHierarchy)
        {
            _runtime.Log.Error($"Task not started: '{owner.sceneObject.name}' is inactive or destroyed.");
            handle.Finish();
            return handle;
        }
        owner.tasks.Add(handle);
        _tasks.Add(handle);
        Step(handle);
        if (handle.isRunning && _runtime.IsHeld(owner)) Hold(handle);
        return handle;
    }

    /// <summary>A pause began: every task of a component that stands still keeps where its wait stands.</summary>
    internal void HoldAll()
    {
        for (int i = 0; i < _tasks.Count; i++)
        {
            var t = _tasks[i];
            if (t.isRunning && !t.held && !_runtime.RunsWhilePaused(t.owner)) Hold(t);
        }
    }

    /// <summary>The last pause ended: held real-time waits take up the time they had left from now.</summary>
    internal void ReleaseAll()
    {
        for (int i = 0; i < _tasks.Count; i++)
        {
            var t = _tasks[i];
            if (t.held) Release(t);
        }
    }

    private void Hold(TaskHandle t)
    {
        t.held = true;
        if (t.waitKind == TaskHandle.WaitKind.RealTime) t.realTimeLeft = t.waitUntil - _runtime.Time.realtimeAsDouble;
    }

    private void Release(TaskHandle t)
    {
        t.held = false;
        if (t.waitKind == TaskHandle.WaitKind.RealTime) t.waitUntil = _runtime.Time.realtimeAsDouble + t.realTimeLeft;
    }

    /// <summary>
    /// Brings a task's hold in line with the pause and its owner's mark (an owner moved into or out of a marked tree
    /// during a pause); true when it stays held.
    /// </summary>
    private bool KeepsHeld(TaskHandle t)
    {
        bool hold = _runtime.IsHeld(t.owner);
        if (hold != t.held)
        {
            if (hold) Hold(t);
            else Release(t);
        }
        return hold;
    }

    /// <summary>Resumes every task whose wait is over, except end-of-frame waits.</summary>
    internal void ResumeDue()
    {
        var clock = _runtime.Time;
        int count = _tasks.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tasks[i];
            if (!t.isRunning) { _needsCompaction = true; continue; }
            if (KeepsHeld(t)) continue;
            bool due = t.waitKind switch
            {
                TaskHandle.WaitKind.NextFrame => clock.frameCount > t.waitFrame,
                TaskHandle.WaitKind.GameTime => clock.timeAsDouble + WaitTolerance >= t.waitUntil,
                TaskHandle.WaitKind.RealTime => clock.realtimeAsDouble + WaitTolerance >= t.waitUntil,
                TaskHandle.WaitKind.Task => t.waitTask is null || !t.waitTask.isRunning,
                _ => false,
            };
            if (due) Step(t);
        }
        Compact();
    }

    internal void ResumeEndOfFrame()
    {
        int count = _tasks.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tasks[i];
            if (t.isRunning && t.waitKind == TaskHandle.WaitKind.EndOfFrame && !KeepsHeld(t)) Step(t);
        }
        Compact();
    }

    private void Compact()
    {
        if (!_needsCompaction) return;
        _tasks.RemoveAll(static t => !t.isRunning);
        _needsCompaction = false;
    }

    private void Step(TaskHandle t)
    {
        bool more;
        try
        {
            more = t.routine.MoveNext();
        }
        catch (Exception e)
        {
            _runtime.Log.Exception(e, $"Task of '{t.owner.sceneObject.name}' ({t.owner.GetType().Name}) failed");
            more = false;
        }
        if (!t.isRunning) { _needsCompaction = true; return; } // stopped from inside its own step
        if (!more)
        {
            t.Finish();
            _needsCompaction = true;
            return;
        }
        var clock = _runtime.Time;
        t.waitTask = null;
        switch (t.routine.Current)
        {
            case null:
                t.waitKind = TaskHandle.WaitKind.NextFrame;
                t.waitFrame = clock.frameCount;
                break;
            case WaitForSeconds w:
                t.waitKind = TaskHandle.WaitKind.GameTime;
                t.waitUntil = clock.timeAsDouble + w.seconds;
                break;
            case WaitForSecondsRealtime r:
                t.waitKind = TaskHandle.WaitKind.RealTime;
                t.waitUntil = clock.realtimeAsDouble + r.seconds;
                break;
            case WaitForEndOfFrame:
                t.waitKind = TaskHandle.WaitKind.EndOfFrame;
                break;
            case TaskHandle other:
                t.waitKind = TaskHandle.WaitKind.Task;
                t.waitTask = other;
                break;
            case IEnumerator nested:
                t.waitKind = TaskHandle.WaitKind.Task;
                t.nestedChild = Start(t.owner, nested);
                t.waitTask = t.nestedChild;
                break;
            default:
                t.waitKind = TaskHandle.WaitKind.NextFrame;
                t.waitFrame = clock.frameCount;
                break;
        }
    }
}
