using System.Numerics;
using Blokvane.Engine.Physics;
using Blokvane.Engine.UI;

namespace Blokvane.Engine.Tests;

/// <summary>A shared list that recording components append their call-backs to, in the order they happen.</summary>
public sealed class CallLog
{
    public List<string> entries { get; } = new();

    public void Add(string entry) => entries.Add(entry);

    public void Clear() => entries.Clear();
}

/// <summary>Logs every call-back it gets into <see cref="log"/>, prefixed with its label.</summary>
public class Recorder : Component
{
    public CallLog? log;
    public string label = "";

    private void Note(string what) => log?.Add(label.Length == 0 ? what : $"{label}.{what}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnTriggerEnter(Collider other) => Note("OnTriggerEnter:" + other.sceneObject.name);
    protected internal override void OnParticleSystemStopped() => Note("OnParticleSystemStopped");
}

/// <summary>Counts trigger enters by the other object's name.</summary>
public sealed class EnterCounter : Component
{
    public Dictionary<string, int> enters { get; } = new();

    public int Count(string other) => enters.TryGetValue(other, out var n) ? n : 0;

    protected internal override void OnTriggerEnter(Collider other) =>
        enters[other.sceneObject.name] = Count(other.sceneObject.name) + 1;
}

/// <summary>Builders of small scenes.</summary>
public static class Scene
{
    public static BoxCollider Box(Runtime runtime, string name, Vector3 position, Vector3? size = null, bool trigger = false, Transform? parent = null)
    {
        var obj = runtime.CreateObject(name, parent);
        obj.transform.position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.size = size ?? Vector3.One;
        box.isTrigger = trigger;
        return box;
    }

    /// <summary>A box with a rigid body on the same object.</summary>
    public static Rigidbody Body(Runtime runtime, string name, Vector3 position, bool kinematic = false, bool gravity = false, Vector3? size = null, bool trigger = false)
    {
        var box = Box(runtime, name, position, size, trigger);
        var body = box.sceneObject.AddComponent<Rigidbody>();
        body.isKinematic = kinematic;
        body.useGravity = gravity;
        return body;
    }

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>Two quaternions describe the same rotation (q and −q are the same turn).</summary>
    public static void AssertSameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        var a = Quaternion.Normalize(expected);
        var b = Quaternion.Normalize(actual);
        float apart = MathF.Min((a - b).Length(), (a + b).Length());
        Assert.True(apart <= tolerance, $"expected {expected}, got {actual}");
    }
}

/// <summary>Notes the pointer notices a UI element gets, in order.</summary>
internal sealed class PointerProbe : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerClickHandler
{
    public List<string> notices { get; } = new();

    public void OnPointerDown(PointerEventData data) => notices.Add("down");
    public void OnPointerUp(PointerEventData data) => notices.Add("up");
    public void OnPointerExit(PointerEventData data) => notices.Add("exit");
    public void OnPointerClick(PointerEventData data) => notices.Add("click");
}
