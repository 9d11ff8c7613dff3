using System.Numerics;

namespace Blokvane.Engine;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to the parent, and the world placement
/// derived from them. World values are cached and recomputed only after a change above or at this transform.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;
    // Set when this transform's own turn or scale (or its parent) changes. While it is clear and the parent's turn and
    // scale stand, a refresh only moves the origin: a board's thousands of blocks follow their body that way every
    // physics step.
    private bool _linearDirty = true;
    private int _seenParentLinear = -1;

    internal Transform(SceneObject owner) => sceneObject = owner;

    /// <summary>The scene object this transform places.</summary>
    public SceneObject sceneObject { get; }

    public Transform? parent { get; private set; }

    public int childCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>Index among the parent's children, or 0 for a root.</summary>
    public int GetSiblingIndex() => parent?._children.IndexOf(this) ?? 0;

    public Vector3 localPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); _linearDirty = true; MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set { _localScale = value; _linearDirty = true; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (0..360), applied z, then x, then y.</summary>
    public Vector3 localEulerAngles
    {
        get => Rotation.ToEuler(_localRotation);
        set => localRotation = Rotation.Euler(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get { Refresh(); return _localToWorld; }
    }

    /// <summary>The world matrix without a copy, for loops over thousands of transforms.</summary>
    internal ref readonly Matrix4x4 worldMatrix
    {
        get
        {
            Refresh();
            return ref _localToWorld;
        }
    }

    /// <summary>Moves whenever the world turn or scale may have changed; a move of the origin alone leaves it.</summary>
    internal int linearVersion;

    public Vector3 position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set => localPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        set => localRotation = parent is null ? value : Quaternion.Inverse(parent.rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees (0..360).</summary>
    public Vector3 eulerAngles
    {
        get => Rotation.ToEuler(rotation);
        set => rotation = Rotation.Euler(value);
    }

    /// <summary>The world scale, ignoring the skew that a rotated parent with uneven scale would add.</summary>
    public Vector3 lossyScale => parent is null ? _localScale : parent.lossyScale * _localScale;

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(localToWorldMatrix, out var inverse);
        return Vector3.Transform(world, inverse);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);

    /// <summary>Turns the transform about its own axes by Euler angles in degrees.</summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = _localRotation * Rotation.Euler(eulerDegrees);

    /// <summary>Moves under a new parent (or to the root), keeping the world placement unless told otherwise.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{sceneObject.name}' cannot become a child of its own descendant.");

        Vector3 worldPos = position;
        Quaternion worldRot = rotation;
        Vector3 worldScale = lossyScale;

        parent?._children.Remove(this);
        parent = newParent;
        newParent?._children.Add(this);
        sceneObject.OnParentChanged();

        if (worldPositionStays)
        {
            if (newParent is null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = newParent.InverseTransformPoint(worldPos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRot);
                var ps = newParent.lossyScale;
                _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        _linearDirty = true;
        MarkDirty();
        sceneObject.runtime.NotifyHierarchyChanged();
        sceneObject.RefreshActiveAfterReparent();
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>The first descendant (depth-first) with this name, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (var child in _children)
        {
            if (child.sceneObject.name == name) return child;
            var deeper = child.Find(name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    internal List<Transform> ChildrenList => _children;

    /// <summary>Changes whenever the world placement may have changed; colliders key their caches on it.</summary>
    internal int version;

    private void MarkDirty()
    {
        if (_dirty) return;
        // One change of placement, however many descendants it moves.
        sceneObject.runtime.Physics.placementEpoch++;
        MarkTreeDirty();
    }

    private void MarkTreeDirty()
    {
        if (_dirty) return;
        _dirty = true;
        version++;
        var children = _children;
        for (int i = 0; i < children.Count; i++) children[i].MarkTreeDirty();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void Refresh()
    {
        // Checked where it is read; the work is out of line, so reading a clean transform costs a compare.
        if (_dirty) Recompute();
    }

    private void Recompute()
    {
        parent?.Refresh();
        if (!_linearDirty && (parent is null || parent.linearVersion == _seenParentLinear))
        {
            // The same turn and scale as before: only the origin moves.
            var origin = parent is null ? _localPosition : Vector3.Transform(_localPosition, parent._localToWorld);
            _localToWorld.M41 = origin.X;
            _localToWorld.M42 = origin.Y;
            _localToWorld.M43 = origin.Z;
            _dirty = false;
            return;
        }
        // Scale, then rotation, then translation, built in place: the rows of the rotation scaled, the position below.
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        local.M11 *= _localScale.X; local.M12 *= _localScale.X; local.M13 *= _localScale.X;
        local.M21 *= _localScale.Y; local.M22 *= _localScale.Y; local.M23 *= _localScale.Y;
        local.M31 *= _localScale.Z; local.M32 *= _localScale.Z; local.M33 *= _localScale.Z;
        local.M41 = _localPosition.X; local.M42 = _localPosition.Y; local.M43 = _localPosition.Z;
        if (parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * parent._localToWorld;
            _worldRotation = Quaternion.Normalize(parent._worldRotation * _localRotation);
            _seenParentLinear = parent.linearVersion;
        }
        linearVersion++;
        _linearDirty = false;
        _dirty = false;
    }

}
