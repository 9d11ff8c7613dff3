using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Blokvane.Engine;

/// <summary>
/// Base of every component. Behaviour components override the calls they need; the engine makes them in this order
/// within one frame (the order is part of the engine's contract and is tested):
/// <list type="number">
/// <item>Input: the pointer's state for the frame is read (went down, held, went up, position).</item>
/// <item>Clocks: real delta from the backend; game delta = min(real delta, <see cref="GameClock.MaxDeltaTime"/>) × time scale.</item>
/// <item><see cref="Start"/> for components enabled on an active object that have not had it yet.</item>
/// <item>UI pointer notifications (down, up, leave).</item>
/// <item><see cref="EarlyUpdate"/> on every enabled component of an active object that has one, in creation order:
/// what turns this frame's input into motion. A body moved here is where this frame's physics steps find it and where
/// this frame draws it, so a drag shows in the very frame that read the pointer; it comes after the UI's notices, so a
/// press that starts play (on a first-touch panel) already starts the drag.</item>
/// <item>Physics: fixed steps of 0.02 s of game time; bodies move, then <see cref="OnTriggerEnter"/> calls are made.
/// A velocity set in <see cref="EarlyUpdate"/> acts in this frame's steps, one set in <see cref="Update"/> at the next
/// frame's.</item>
/// <item><see cref="Update"/> on every enabled component of an active object, in creation order.</item>
/// <item>Tasks whose waits are over resume (next frame, game time, real time); delayed calls run.</item>
/// <item>Render (the headless backend draws nothing). A body that physics moves is drawn where it stands at the
/// frame's time, between its last two physics states (<see cref="Physics.Rigidbody.drawPosition"/>).</item>
/// <item>End-of-frame waits resume; destroyed objects leave the scene; a requested scene loads.</item>
/// </list>
/// While the runtime is paused (<see cref="Runtime.Pause"/>) steps 3 to 5, 7 and 8 skip every component that is not on or
/// under an object carrying <see cref="RunWhilePaused"/>, the game clock stands still in step 2, and physics and
/// particles, which step on it, stand still with it.
/// <see cref="Awake"/> runs once, when the component is created on an active object, or when its object first becomes
/// active; inside a template or scene build it runs after the whole tree has been built, so fields set by the builder
/// are visible. <see cref="OnEnable"/> and <see cref="OnDisable"/> follow the component's enabled flag combined with
/// its object's active state. <see cref="OnDestroy"/> runs at the end of the frame in which the object was destroyed.
/// </summary>
// The runtime asks each component type whether it overrides Update, so a trimmed or ahead-of-time compiled game keeps
// the methods of every component type.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component
{
    private bool _enabled = true;
    internal readonly List<TaskHandle> tasks = new();

    /// <summary>The object the component sits on.</summary>
    public SceneObject sceneObject { get; private set; } = null!;

    public Transform transform => sceneObject.transform;

    public Runtime runtime => sceneObject.runtime;

    /// <summary>Creation number; per-frame calls are made in this order.</summary>
    public long creationId { get; private set; }

    internal bool awoken;
    internal bool started;
    internal bool queuedForStart;
    internal bool running; // enabled and its object active, and OnEnable has been called
    // Whether it runs while paused, as last worked out, and the runtime's mark version it was worked out for.
    internal bool runsWhilePausedCached;
    internal int pauseMarkVersion;

    public bool isDestroyed { get; internal set; }

    /// <summary>A disabled component gets no per-frame call; its tasks keep running.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            sceneObject.runtime.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool isActiveAndEnabled => _enabled && sceneObject.activeInHierarchy;

    internal void Attach(SceneObject owner)
    {
        sceneObject = owner;
        creationId = owner.runtime.NextComponentId();
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }

    /// <summary>The per-frame call before physics advances (see the frame's order above).</summary>
    protected internal virtual void EarlyUpdate() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>A collider of another object began to overlap one of this object's colliders.</summary>
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }

    /// <summary>A particle effect on this object finished playing.</summary>
    protected internal virtual void OnParticleSystemStopped() { }

    /// <summary>
    /// Starts a resumable task owned by this component. The first step runs inside this call. The task ends when the
    /// component's object is deactivated or destroyed. Yield null (next frame), <see cref="WaitForSeconds"/> (game
    /// time), <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForEndOfFrame"/>, a <see cref="TaskHandle"/> or an
    /// <see cref="IEnumerator"/> (runs as a nested task, waited for).
    /// </summary>
    public TaskHandle StartTask(IEnumerator routine) => runtime.Tasks.Start(this, routine);

    /// <summary>Stops a task: no further step runs and nothing after its last yield happens.</summary>
    public void StopTask(TaskHandle? handle) => handle?.Stop();

    /// <summary>Stops every task this component runs.</summary>
    public void StopAllTasks()
    {
        // Stopping a task also stops the routine it waits for, which may sit anywhere in the list.
        for (int i = tasks.Count - 1; i >= 0; i = Math.Min(i - 1, tasks.Count - 1)) tasks[i].Stop();
    }

    /// <summary>Runs an action after the given seconds of game time, as a task of this component.</summary>
    public TaskHandle Invoke(Action action, float seconds) => StartTask(DelayedCall(action, seconds));

    private static IEnumerator DelayedCall(Action action, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        sceneObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        sceneObject.GetComponentsInChildren<T>(includeInactive);
}
