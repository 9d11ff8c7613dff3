using System.Numerics;

namespace Blokvane.Engine.Physics;

public enum ForceMode
{
    /// <summary>A force that acts for one physics step: velocity changes by force ÷ mass × step.</summary>
    Force,
    /// <summary>Velocity changes by force ÷ mass at once.</summary>
    Impulse,
    /// <summary>Velocity changes by the given vector at once.</summary>
    VelocityChange,
}

/// <summary>
/// A body that the physics step moves along with everything under it. A dynamic body integrates gravity, forces and
/// its velocity and stops on non-trigger colliders; a kinematic body moves only by <see cref="MovePosition"/> or by its
/// transform.
/// </summary>
public sealed class Rigidbody : Component
{
    internal Vector3 pendingForce;
    internal Vector3? pendingMove;
    internal int listIndex = -1;

    public Vector3 velocity { get; set; }

    public bool isKinematic { get; set; }

    public bool useGravity { get; set; } = true;

    public float mass { get; set; } = 1f;

    /// <summary>The body's world position (its transform's).</summary>
    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    /// <summary>Moves the body to a world position at the next physics step.</summary>
    public void MovePosition(Vector3 target) => pendingMove = target;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; break;
            case ForceMode.Impulse: velocity += force / mass; break;
            default: velocity += force; break;
        }
    }

    protected internal override void OnEnable() => runtime.Physics.Register(this);

    protected internal override void OnDisable() => runtime.Physics.Unregister(this);
}
