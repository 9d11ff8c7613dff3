using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Blokvane.Engine.Audio;
using Blokvane.Engine.Diagnostics;
using Blokvane.Engine.Physics;
using Blokvane.Engine.Rendering;
using Blokvane.Engine.UI;

namespace Blokvane.Engine;

/// <summary>
/// The engine: the scene's objects and components, the clocks, physics, input, render and UI models, tasks and the
/// platform services. One frame is <see cref="RunFrame"/>; its order is documented on <see cref="Component"/>, and
/// what a pause holds back on <see cref="Pause"/>.
/// </summary>
public sealed partial class Runtime
{
    private static readonly ConcurrentDictionary<Type, bool> HasUpdateByType = new();
    private static readonly ConcurrentDictionary<Type, bool> HasEarlyUpdateByType = new();

    private readonly IFrameClock _frameClock;
    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _components = new();
    // The components whose type overrides Update, in creation order: the per-frame walk visits only these.
    private readonly List<Component> _updating = new();
    // The same for EarlyUpdate: the few components that turn the frame's input into motion before physics.
    private readonly List<Component> _earlyUpdating = new();
    private List<Component> _pendingStart = new();
    private List<Component> _startBatch = new();
    private readonly List<Component> _deferredAwake = new();
    private readonly List<SceneObject> _pendingDestroy = new();
    private readonly List<Component> _pendingComponentDestroy = new();
    private readonly Dictionary<string, Action<Runtime>> _scenes = new(StringComparer.Ordinal);
    private long _objectIds;
    private long _componentIds;
    private int _constructing;
    private bool _componentsDirty;
    private bool _objectsDirty;
    private string? _sceneToLoad;

    public Runtime(IBackend backend, IFrameClock frameClock, PlatformServices services)
    {
        this.backend = backend;
        _frameClock = frameClock;
        this.services = services;
        Tasks = new TaskScheduler(this);
        Physics = new PhysicsWorld(this);
        Render = new RenderWorld(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(backend.audio);
        AttachFrameCounters();
    }

    public IBackend backend { get; }

    public PlatformServices services { get; }

    public EngineLog Log => services.log;

    public GameClock Time { get; } = new();

    public Pointer Pointer { get; } = new();

    public Keyboard Keyboard { get; } = new();

    /// <summary>Keys and the gamepad for this frame.</summary>
    public KeyInput Keys { get; } = new();

    /// <summary>Sound: volume, mute and the focus that silences it.</summary>
    public AudioSystem Audio { get; }

    public TaskScheduler Tasks { get; }

    public PhysicsWorld Physics { get; }

    public RenderWorld Render { get; }

    public UiSystem Ui { get; }

    /// <summary>Screen size in pixels, as the backend reports it this frame.</summary>
    public int screenWidth => backend.screenWidth;

    public int screenHeight => backend.screenHeight;

    /// <summary>Name of the scene loaded last, or empty.</summary>
    public string activeScene { get; private set; } = "";

    /// <summary>Root objects of the scene, in creation order.</summary>
    public List<SceneObject> roots
    {
        get
        {
            var list = new List<SceneObject>();
            foreach (var o in _objects) if (o.transform.parent is null && !o.isDestroyed) list.Add(o);
            return list;
        }
    }

    internal long NextObjectId() => ++_objectIds;

    internal long NextComponentId() => ++_componentIds;

    /// <summary>Creates an empty active object, at the root or under a parent (local placement zero).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(this, name);
        _objects.Add(obj);
        if (parent is not null) obj.transform.SetParent(parent, false);
        return obj;
    }

    /// <summary>Clones a template: a fresh tree, under the parent when given, keeping the template's local placement.</summary>
    public SceneObject Instantiate(ObjectTemplate template, Transform? parent = null)
    {
        BeginConstruction();
        try
        {
            var root = CreateObject(template.name);
            template.build(root);
            if (parent is not null) root.transform.SetParent(parent, false);
            return root;
        }
        finally
        {
            EndConstruction();
        }
    }

    /// <summary>Builds objects whose components get their creation calls only when the outermost build ends.</summary>
    public void BeginConstruction() => _constructing++;

    public void EndConstruction()
    {
        if (_constructing == 0) throw new InvalidOperationException("EndConstruction without BeginConstruction.");
        if (--_constructing > 0) return;
        // Taken out first: an Awake that builds more objects starts a build of its own, which wakes its own tree.
        var batch = _deferredAwake.ToArray();
        _deferredAwake.Clear();
        foreach (var c in batch)
            if (!c.awoken && !c.isDestroyed && c.sceneObject.activeInHierarchy) OnObjectActivated(c);
    }

    /// <summary>Destroys an object and its descendants at the end of this frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.isDestroyed || _pendingDestroy.Contains(obj)) return;
        _pendingDestroy.Add(obj);
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public void Destroy(Component component)
    {
        if (!_pendingComponentDestroy.Contains(component)) _pendingComponentDestroy.Add(component);
    }

    /// <summary>Keeps the object (moved to the root) when another scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        obj.transform.SetParent(null);
        obj.keepAcrossScenes = true;
    }

    /// <summary>Registers a scene by name: a builder that creates its objects.</summary>
    public void RegisterScene(string name, Action<Runtime> build) => _scenes[name] = build;

    /// <summary>Loads a scene at the end of this frame: every object not kept is destroyed, then the scene is built.</summary>
    public void LoadScene(string name)
    {
        if (!_scenes.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        _sceneToLoad = name;
    }

    /// <summary>Builds a scene at once, outside the frame (start-up and tests).</summary>
    public void LoadSceneNow(string name)
    {
        LoadScene(name);
        ProcessSceneLoad();
    }

    /// <summary>Every component of type T on active objects, in creation order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.isDestroyed && (includeInactive || c.sceneObject.activeInHierarchy)) return t;
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.isDestroyed && (includeInactive || c.sceneObject.activeInHierarchy)) list.Add(t);
        return list;
    }

    /// <summary>Runs one frame in the documented order.</summary>
    public void RunFrame()
    {
        frameTimer.BeginFrame();
        // 1. input
        Pointer.Update(backend.SamplePointer());
        backend.SampleKeyboard(Keyboard);
        var keys = backend.SampleKeys();
        Audio.OnFrame(backend.hasFocus);
        frameTimer.Mark(FramePhase.Input);
        // 2. clocks (the game clock stands still in a paused frame)
        Time.BeginFrame(_frameClock.NextRealDelta(), isPaused);
        // Key repeats run on real time, so they are timed once this frame's real time is known.
        Keys.Update(keys, Time.realtimeAsDouble);
        // 3. first-frame calls
        RunStarts();
        frameTimer.Mark(FramePhase.Updates);
        // 4. UI pointer notifications (a press that starts play is a drag's first frame too)
        Ui.DeliverPointer();
        frameTimer.Mark(FramePhase.Ui);
        // 5. early per-frame calls: what this frame's input moves, physics finds moved
        RunUpdates(_earlyUpdating, early: true);
        frameTimer.Mark(FramePhase.Updates);
        // 6. physics
        Physics.Advance(Time.deltaTime);
        frameTimer.Mark(FramePhase.Physics);
        // 7. per-frame calls
        RunUpdates(_updating, early: false);
        Render.UpdateParticles(Time.deltaTime);
        // 8. tasks
        Tasks.ResumeDue();
        frameTimer.Mark(FramePhase.Updates);
        // 9. render (a window backend marks its own scene, UI and present parts)
        backend.Render(this);
        frameTimer.Mark(FramePhase.SceneDraw);
        // 10. end of frame
        Tasks.ResumeEndOfFrame();
        ProcessDestroys();
        ProcessSceneLoad();
        frameTimer.Mark(FramePhase.Updates);
        frameTimer.EndFrame();
    }

    /// <summary>Runs frames until the backend asks to quit or the count is reached (count ≤ 0: no limit).</summary>
    public void Run(long frames = 0)
    {
        for (long i = 0; (frames <= 0 || i < frames) && !backend.quitRequested; i++) RunFrame();
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Swapped out, so components enabled by a Start wait for the next frame and nothing is allocated.
        (_startBatch, _pendingStart) = (_pendingStart, _startBatch);
        foreach (var c in _startBatch)
        {
            c.queuedForStart = false;
            if (c.started || !c.running || c.isDestroyed) continue;
            if (IsHeld(c))
            {
                // Its first frame is the first one after the pause.
                c.queuedForStart = true;
                _pendingStart.Add(c);
                continue;
            }
            c.started = true;
            Guard(c, static x => x.Start(), "Start");
        }
        _startBatch.Clear();
    }

    private void RunUpdates(List<Component> updating, bool early)
    {
        // Components added by an Update wait for the next frame, as their Start does.
        int count = updating.Count;
        for (int i = 0; i < count; i++)
        {
            var c = updating[i];
            if (!c.running || !c.started || c.isDestroyed) continue;
            if (IsHeld(c)) continue;
            try
            {
                if (early) c.EarlyUpdate();
                else c.Update();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{(early ? "EarlyUpdate" : "Update")} of {c.GetType().Name} on '{c.sceneObject.name}' failed");
            }
        }
    }

    /// <summary>Drops what left the scene from the lists in one pass, instead of one search per destroyed object.</summary>
    private void CompactDestroyed()
    {
        if (_componentsDirty)
        {
            _components.RemoveAll(static c => c.isDestroyed);
            _updating.RemoveAll(static c => c.isDestroyed);
            _earlyUpdating.RemoveAll(static c => c.isDestroyed);
            _componentsDirty = false;
        }
        if (_objectsDirty)
        {
            _objects.RemoveAll(static o => o.isDestroyed);
            _objectsDirty = false;
        }
    }

    internal void Guard(Component c, Action<Component> call, string what)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{what} of {c.GetType().Name} on '{c.sceneObject.name}' failed");
        }
    }

    internal void OnComponentAdded(Component c)
    {
        // The component's own type carries the trimmer's keep-the-methods mark; a lambda's parameter would not.
        var type = c.GetType();
        if (!HasUpdateByType.TryGetValue(type, out bool hasUpdate)) HasUpdateByType[type] = hasUpdate = Overrides(type, "Update");
        if (!HasEarlyUpdateByType.TryGetValue(type, out bool hasEarlyUpdate)) HasEarlyUpdateByType[type] = hasEarlyUpdate = Overrides(type, "EarlyUpdate");
        _components.Add(c);
        if (hasUpdate) _updating.Add(c);
        if (hasEarlyUpdate) _earlyUpdating.Add(c);
        if (c is RunWhilePaused) OnPauseMarksChanged();
        if (_constructing > 0) { _deferredAwake.Add(c); return; }
        if (c.sceneObject.activeInHierarchy) OnObjectActivated(c);
    }

    private static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    internal void OnObjectActivated(Component c)
    {
        if (c.isDestroyed) return;
        if (!c.awoken)
        {
            if (_constructing > 0) return; // the build's end makes the call
            c.awoken = true;
            Guard(c, static x => x.Awake(), "Awake");
            if (!c.sceneObject.activeInHierarchy) return; // Awake switched its own object off
        }
        // An earlier call-back of this activation may have switched the object off again.
        if (c.enabled && !c.running && c.sceneObject.activeInHierarchy) Enable(c);
    }

    internal void OnObjectDeactivated(Component c)
    {
        c.StopAllTasks();
        if (c.running) Disable(c);
    }

    internal void OnEnabledChanged(Component c)
    {
        if (!c.awoken || c.isDestroyed) return;
        if (c.enabled && !c.running && c.sceneObject.activeInHierarchy) Enable(c);
        else if (!c.enabled && c.running) Disable(c);
    }

    private void Enable(Component c)
    {
        c.running = true;
        Guard(c, static x => x.OnEnable(), "OnEnable");
        if (!c.started && !c.queuedForStart)
        {
            c.queuedForStart = true;
            _pendingStart.Add(c);
        }
    }

    private void Disable(Component c)
    {
        c.running = false;
        Guard(c, static x => x.OnDisable(), "OnDisable");
    }

    internal void NotifyHierarchyChanged()
    {
        Physics.OnHierarchyChanged();
        OnPauseMarksChanged();
    }

    private void ProcessDestroys()
    {
        while (_pendingComponentDestroy.Count > 0 || _pendingDestroy.Count > 0)
        {
            if (_pendingComponentDestroy.Count > 0)
            {
                var comps = _pendingComponentDestroy.ToArray();
                _pendingComponentDestroy.Clear();
                foreach (var c in comps) DestroyComponentNow(c);
            }
            if (_pendingDestroy.Count > 0)
            {
                var objs = _pendingDestroy.ToArray();
                _pendingDestroy.Clear();
                foreach (var o in objs) DestroyNow(o);
            }
        }
        CompactDestroyed();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.isDestroyed) return;
        c.StopAllTasks();
        if (c.running) Disable(c);
        if (c.awoken) Guard(c, static x => x.OnDestroy(), "OnDestroy");
        c.isDestroyed = true;
        if (c is RunWhilePaused) OnPauseMarksChanged();
        c.sceneObject.RemoveComponent(c);
        _componentsDirty = true;
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.isDestroyed) return;
        // Children first lose their parent's activity, then go with it.
        var children = obj.transform.ChildrenList.ToArray();
        foreach (var child in children) DestroyNow(child.sceneObject);
        foreach (var c in obj.components.ToArray())
        {
            c.StopAllTasks();
            if (c.running) Disable(c);
        }
        foreach (var c in obj.components.ToArray())
        {
            if (c.awoken) Guard(c, static x => x.OnDestroy(), "OnDestroy");
            c.isDestroyed = true;
        }
        obj.isDestroyed = true;
        obj.transform.parent?.ChildrenList.Remove(obj.transform);
        _objectsDirty = true;
        _componentsDirty = true;
        Physics.OnHierarchyChanged();
    }

    private void ProcessSceneLoad()
    {
        if (_sceneToLoad is null) return;
        var name = _sceneToLoad;
        _sceneToLoad = null;
        foreach (var root in roots)
            if (root.transform.parent is null && !root.keepAcrossScenes) Destroy(root);
        ProcessDestroys();
        activeScene = name;
        frameTimer.Note("scene load");
        BeginConstruction();
        try
        {
            _scenes[name](this);
        }
        finally
        {
            EndConstruction();
        }
        Log.Info($"Scene '{name}' loaded.");
    }
}
