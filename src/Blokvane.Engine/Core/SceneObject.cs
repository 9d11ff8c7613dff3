namespace Blokvane.Engine;

/// <summary>
/// A named object of the scene: one transform, a tag, a layer (0..31), an own active flag and a list of components.
/// It is active in the hierarchy when its own flag and every ancestor's flag are set. Destruction takes effect at the
/// end of the frame; until then the object stays in place in the hierarchy.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;

    internal SceneObject(Runtime runtime, string name)
    {
        this.runtime = runtime;
        this.name = name;
        id = runtime.NextObjectId();
        transform = new Transform(this);
        _activeInHierarchy = true;
    }

    /// <summary>The runtime that owns the object: its clocks, physics, input and services.</summary>
    public Runtime runtime { get; }

    /// <summary>Creation number, unique within the runtime; physics events are ordered by it.</summary>
    public long id { get; }

    public string name { get; set; }

    public string tag { get; set; } = "Untagged";

    public int layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer lies in 0..31.");
            if (_layer == value) return;
            _layer = value;
            runtime.Physics.OnLayerChanged(); // ray casts filter on it
        }
    }

    public Transform transform { get; }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy => _activeInHierarchy && !isDestroyed;

    /// <summary>
    /// True once the object has left the scene, at the end of the frame in which Destroy was called; until then it
    /// stays where it is and keeps running.
    /// </summary>
    public bool isDestroyed { get; internal set; }

    /// <summary>True for an object that is not removed when another scene loads.</summary>
    public bool keepAcrossScenes { get; internal set; }

    public bool CompareTag(string other) => tag == other;

    public IReadOnlyList<Component> components => _components;

    /// <summary>Switches the own active flag; components are enabled or disabled along the hierarchy as it changes.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        UpdateActive();
    }

    /// <summary>Adds a component. Its creation call runs at once, or when the object first becomes active.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        component.Attach(this);
        _components.Add(component);
        runtime.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.isDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>The first component of type T on this object or its descendants, depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if ((includeInactive || activeInHierarchy) && GetComponent<T>() is { } own) return own;
        foreach (var child in transform.ChildrenList)
        {
            var found = child.sceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of type T on this object and its descendants, depth-first pre-order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    public void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.isDestroyed) into.Add(t);
        foreach (var child in transform.ChildrenList) child.sceneObject.CollectInChildren(into, includeInactive);
    }

    /// <summary>The first component of type T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
            if (t.sceneObject.GetComponent<T>() is { } found) return found;
        return null;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void OnParentChanged() { }

    internal void RefreshActiveAfterReparent() => UpdateActive();

    private void UpdateActive()
    {
        bool parentActive = transform.parent is null || transform.parent.sceneObject.activeInHierarchy;
        bool now = _activeSelf && parentActive;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        if (now)
        {
            for (int i = 0; i < _components.Count; i++) runtime.OnObjectActivated(_components[i]);
        }
        else
        {
            for (int i = 0; i < _components.Count; i++) runtime.OnObjectDeactivated(_components[i]);
        }
        var children = transform.ChildrenList;
        for (int i = 0; i < children.Count; i++) children[i].sceneObject.UpdateActive();
    }

    public override string ToString() => name;
}
