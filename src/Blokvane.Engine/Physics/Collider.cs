using System.Numerics;

namespace Blokvane.Engine.Physics;

/// <summary>
/// A collision volume. Triggers report overlaps without stopping anything; other colliders stop dynamic bodies. A
/// collider takes part in physics while it is enabled on an active object.
/// </summary>
public abstract class Collider : Component
{
    private int _cachedVersion = -1;
    private int _paramsVersion;
    private int _cachedParams = -1;
    private Obb _obb;
    private Aabb _aabb;
    private int _bodyVersion = -1;
    private Rigidbody? _body;
    // The transform's turn-and-scale version the box was last computed for, and the box's centre relative to the
    // transform's origin. While only the origin moved (a block carried by its board), the box is the same box at the
    // new origin.
    private int _seenLinear = -1;
    private Transform? _transform;
    private Vector3 _centreFromOrigin;
    private Vector3 _halfExtent;

    private bool _isTrigger;

    /// <summary>Reports overlaps only; a trigger never stops a body.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            runtime.Physics.OnColliderKindChanged();
        }
    }

    /// <summary>The nearest rigid body on this object or an ancestor, which moves this collider.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            int v = runtime.Physics.hierarchyVersion;
            if (_bodyVersion != v)
            {
                _body = sceneObject.GetComponentInParent<Rigidbody>();
                _bodyVersion = v;
            }
            return _body;
        }
    }

    /// <summary>World bounds of the collider as placed now.</summary>
    public Aabb bounds { get { Refresh(); return _aabb; } }

    internal Obb worldBox { get { Refresh(); return _obb; } }

    /// <summary>The bounds without a copy, for the physics loops that read thousands a step.</summary>
    internal ref readonly Aabb boundsRef
    {
        get
        {
            Refresh();
            return ref _aabb;
        }
    }

    internal ref readonly Obb worldBoxRef
    {
        get
        {
            Refresh();
            return ref _obb;
        }
    }

    /// <summary>The bounds as last refreshed: valid right after one of the accessors above.</summary>
    internal ref readonly Aabb refreshedBounds => ref _aabb;

    /// <summary>The transform version the bounds were last refreshed for.</summary>
    internal int refreshedVersion => _cachedVersion;

    /// <summary>The collider's transform, held so per-step checks skip the hop through the object.</summary>
    internal Transform placement => _transform ??= transform;

    internal int listIndex = -1;

    // One overlap of this collider (moved by a body) with a collider that moves with none, kept on the collider instead
    // of in the step's pair set: a block resting on the platform keeps that pair for thousands of steps, and checking
    // it here costs a compare instead of two hash look-ups. The partner's registration count tells a partner that left
    // and came back, which must be met with a fresh enter.
    internal Collider? restingOn;
    internal int restingOnRegistration;
    internal long restingStep = long.MinValue;

    /// <summary>Counts the times the collider joined physics.</summary>
    internal int registrations;

    protected void ShapeChanged()
    {
        _paramsVersion++;
        runtime.Physics.placementEpoch++;
    }

    protected abstract Obb ComputeBox(in Matrix4x4 localToWorld);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void Refresh()
    {
        var t = _transform;
        if (t is null || t.version != _cachedVersion || _cachedParams != _paramsVersion) Recompute();
    }

    private void Recompute()
    {
        var t = _transform ??= transform;
        ref readonly var m = ref t.worldMatrix;
        _cachedVersion = t.version;
        if (_cachedParams == _paramsVersion && t.linearVersion == _seenLinear)
        {
            // Taken from the origin each time, not added up move by move, so no rounding builds up.
            var centre = m.Translation + _centreFromOrigin;
            _obb.center = centre;
            _aabb.min = centre - _halfExtent;
            _aabb.max = centre + _halfExtent;
            return;
        }
        _obb = ComputeBox(m);
        _aabb = _obb.Bounds();
        _cachedParams = _paramsVersion;
        _seenLinear = t.linearVersion;
        _centreFromOrigin = _obb.center - m.Translation;
        _halfExtent = _obb.Extent();
    }

    protected internal override void OnEnable() => runtime.Physics.Register(this);

    protected internal override void OnDisable() => runtime.Physics.Unregister(this);
}

/// <summary>A box collider: centre and size in the object's local units, turned and scaled with its transform.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public Vector3 size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    protected override Obb ComputeBox(in Matrix4x4 localToWorld) => Obb.FromMatrix(localToWorld, _center, _size);
}
