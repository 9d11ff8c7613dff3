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

    internal int listIndex = -1;

    protected void ShapeChanged()
    {
        _paramsVersion++;
        runtime.Physics.placementEpoch++;
    }

    protected abstract Obb ComputeBox(in Matrix4x4 localToWorld);

    private void Refresh()
    {
        int v = transform.version;
        if (v == _cachedVersion && _cachedParams == _paramsVersion) return;
        _obb = ComputeBox(transform.localToWorldMatrix);
        _aabb = _obb.Bounds();
        _cachedVersion = transform.version;
        _cachedParams = _paramsVersion;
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
