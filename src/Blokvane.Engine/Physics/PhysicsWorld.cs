using System.Numerics;

namespace Blokvane.Engine.Physics;

/// <summary>
/// Our own small physics: box colliders, rigid bodies and ray casts, stepped at a fixed 0.02 s of game time.
/// Each step moves the bodies (in creation order), then finds the overlapping pairs and reports every pair that
/// began to overlap, sorted by the colliders' creation numbers, to the components of both objects. A pair counts
/// when at least one of its colliders moves with a rigid body and the two do not move with the same one.
/// </summary>
public sealed partial class PhysicsWorld
{
    public static readonly Vector3 Gravity = new(0, -9.81f, 0);

    /// <summary>At most this many fixed steps run in one frame, so a stalled frame does not snowball.</summary>
    public const int MaxStepsPerFrame = 8;

    private readonly Runtime _runtime;
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    // The colliders grouped by the body that moves them, rebuilt only when the hierarchy or the set of colliders and
    // bodies changes: every collider of a group, and its solid (non-trigger) ones; the same for colliders without one.
    private readonly List<List<Collider>> _bodyColliders = new();
    private readonly List<List<Collider>> _bodySolids = new();
    private readonly List<Aabb> _bodyBounds = new();
    private readonly List<Collider> _static = new();
    private readonly List<Collider> _staticSolids = new();
    private int _groupedHierarchyVersion = -1;
    private bool _groupsDirty = true;
    private PairSet _previous = new();
    private PairSet _current = new();
    private readonly List<(Collider a, Collider b)> _events = new();
    // Creation numbers of colliders that left since the last overlap pass: their pairs in the last step's set no
    // longer count, so overlapping again after a re-enable reports a fresh enter. Forgetting a collider this way costs
    // nothing per pair, where taking its pairs out of the set would cost a pass over it for every collider that leaves
    // (a board's worth when a level is cleared).
    private HashSet<long> _forgotten = new();
    private HashSet<long> _forgottenInPass = new();
    private readonly List<Collider> _obstacles = new();
    private bool _collidersUnsorted;
    private bool _bodiesUnsorted;
    private double _accumulator;

    internal PhysicsWorld(Runtime runtime) => _runtime = runtime;

    internal int hierarchyVersion { get; private set; }

    /// <summary>Changes whenever a transform, a collider's shape or layer, or the set of colliders changes.</summary>
    internal long placementEpoch;

    /// <summary>Changes whenever an object's layer changes (ray casts filter on it).</summary>
    internal long layerEpoch;

    /// <summary>Moves each time the colliders are grouped anew by body.</summary>
    private int _groupStamp;

    internal void OnLayerChanged()
    {
        layerEpoch++;
        placementEpoch++;
    }

    /// <summary>Colliders taking part, in creation order.</summary>
    public IReadOnlyList<Collider> colliders
    {
        get { SortIfNeeded(); return _colliders; }
    }

    /// <summary>Fixed steps run since start.</summary>
    public long stepCount { get; private set; }

    internal void OnHierarchyChanged() => hierarchyVersion++;

    internal void OnColliderKindChanged() => _groupsDirty = true;

    internal void Register(Collider c)
    {
        if (c.listIndex >= 0) return;
        c.listIndex = 0;
        c.registrations++;
        _colliders.Add(c);
        _collidersUnsorted = true;
        _groupsDirty = true;
        placementEpoch++;
    }

    internal void Unregister(Collider c)
    {
        if (c.listIndex < 0) return;
        c.listIndex = -1;
        _colliders.Remove(c);
        _groupsDirty = true;
        placementEpoch++;
        // Forget its pairs, so overlapping again after a re-enable reports a fresh enter.
        _forgotten.Add(c.creationId);
        c.restingOn = null;
        c.restingStep = long.MinValue;
    }

    internal void Register(Rigidbody b)
    {
        if (b.listIndex >= 0) return;
        b.listIndex = 0;
        _bodies.Add(b);
        _bodiesUnsorted = true;
        // Colliders below it may have found no body (or another one) so far.
        hierarchyVersion++;
        _groupsDirty = true;
    }

    internal void Unregister(Rigidbody b)
    {
        if (b.listIndex < 0) return;
        b.listIndex = -1;
        _bodies.Remove(b);
        hierarchyVersion++;
        _groupsDirty = true;
    }

    /// <summary>Adds a frame's game time and runs the fixed steps it completes.</summary>
    internal void Advance(float deltaTime)
    {
        _accumulator += deltaTime;
        int steps = 0;
        // The small tolerance keeps three frames of 1/150 s from missing their step to rounding.
        while (_accumulator >= GameClock.FixedDeltaTime - 1e-7 && steps < MaxStepsPerFrame)
        {
            _accumulator -= GameClock.FixedDeltaTime;
            Step(GameClock.FixedDeltaTime);
            steps++;
        }
        if (steps == MaxStepsPerFrame && _accumulator > GameClock.FixedDeltaTime) _accumulator = 0;
    }

    /// <summary>One fixed step: bodies move, then new overlaps are reported.</summary>
    public void Step(float dt)
    {
        stepCount++;
        GroupColliders();
        int moved = 0;
        for (int i = 0; i < _bodies.Count; i++)
            if (StepBody(i, _bodies[i], dt)) moved++;
        bodiesMovedLastStep = moved;
        DetectOverlaps();
    }

    /// <summary>Bodies the last step moved by their velocity: while there are none, everything is drawn where it is.</summary>
    public int bodiesMovedLastStep { get; private set; }

    /// <summary>
    /// How far the game time has gone past the last step, as a share of a step (0 up to 1): where bodies that physics
    /// moves are drawn between their last two states.
    /// </summary>
    public float stepFraction => (float)Math.Clamp(_accumulator / GameClock.FixedDeltaTime, 0, 1);

    /// <summary>Moves one body for a step; true when its velocity moved it.</summary>
    private bool StepBody(int index, Rigidbody body, float dt)
    {
        var from = body.transform.position;
        body.stepMoved = false;
        if (body.pendingMove is { } target)
        {
            body.pendingMove = null;
            body.pendingForce = Vector3.Zero;
            body.transform.position = target;
            return false;
        }
        if (body.isKinematic)
        {
            body.pendingForce = Vector3.Zero;
            return false;
        }
        var v = body.velocity;
        if (body.useGravity) v += Gravity * dt;
        v += body.pendingForce / body.mass * dt;
        body.pendingForce = Vector3.Zero;
        body.velocity = v;
        var delta = v * dt;
        if (delta != Vector3.Zero) MoveDynamic(index, body, delta);
        var to = body.transform.position;
        body.stepFrom = from;
        body.stepTo = to;
        body.stepMoved = to != from;
        return body.stepMoved;
    }

    private void SortIfNeeded()
    {
        if (_collidersUnsorted)
        {
            _colliders.Sort(static (a, b) => a.creationId.CompareTo(b.creationId));
            _collidersUnsorted = false;
        }
        if (_bodiesUnsorted)
        {
            _bodies.Sort(static (a, b) => a.creationId.CompareTo(b.creationId));
            _bodiesUnsorted = false;
        }
    }

    /// <summary>
    /// Groups the colliders by the body that moves them; the rest are static. The groups are kept until a collider or
    /// body comes or goes or the hierarchy changes, so a steady scene pays nothing for them.
    /// </summary>
    private void GroupColliders()
    {
        SortIfNeeded();
        if (!_groupsDirty && _groupedHierarchyVersion == hierarchyVersion) return;
        while (_bodyColliders.Count < _bodies.Count)
        {
            _bodyColliders.Add(new List<Collider>());
            _bodySolids.Add(new List<Collider>());
            _bodyBounds.Add(Aabb.Empty);
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].listIndex = i;
            _bodyColliders[i].Clear();
            _bodySolids[i].Clear();
        }
        _static.Clear();
        _staticSolids.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var body = c.attachedRigidbody;
            bool moved = body is not null && body.listIndex >= 0 && body.listIndex < _bodies.Count && _bodies[body.listIndex] == body;
            var all = moved ? _bodyColliders[body!.listIndex] : _static;
            all.Add(c);
            if (!c.isTrigger) (moved ? _bodySolids[body!.listIndex] : _staticSolids).Add(c);
        }
        _groupedHierarchyVersion = hierarchyVersion;
        _groupsDirty = false;
        _groupStamp++;
    }
}
