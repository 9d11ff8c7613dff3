using System.Collections;

namespace Blokvane.Engine;

/// <summary>
/// A running resumable task. Its holder may stop it; after that no further step runs and nothing that follows its
/// current wait happens.
/// </summary>
public sealed class TaskHandle
{
    internal enum WaitKind { None, NextFrame, GameTime, RealTime, EndOfFrame, Task }

    internal TaskHandle(Component owner, IEnumerator routine)
    {
        this.owner = owner;
        this.routine = routine;
    }

    internal readonly IEnumerator routine;
    internal WaitKind waitKind;
    internal double waitUntil;
    internal long waitFrame;
    internal TaskHandle? waitTask;
    internal TaskHandle? nestedChild;

    /// <summary>Held by a pause: not stepped, and a real-time wait keeps <see cref="realTimeLeft"/> instead of its end.</summary>
    internal bool held;
    internal double realTimeLeft;

    /// <summary>The component that runs the task.</summary>
    public Component owner { get; }

    /// <summary>True until the task ends by itself or is stopped.</summary>
    public bool isRunning { get; private set; } = true;

    /// <summary>True when it was stopped rather than run to its end.</summary>
    public bool wasStopped { get; private set; }

    /// <summary>Ends the task at once. Stopping a finished task does nothing.</summary>
    public void Stop()
    {
        if (!isRunning) return;
        wasStopped = true;
        nestedChild?.Stop();
        Finish();
    }

    internal void Finish()
    {
        if (!isRunning) return;
        isRunning = false;
        owner.tasks.Remove(this);
    }
}
