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
    // Where the last physics step found and left the body, and whether it moved it there by its velocity.
    internal Vector3 stepFrom;
    internal Vector3 stepTo;
    internal bool stepMoved;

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

    /// <summary>
    /// Where the body is drawn this frame. Physics steps 50 times a second and frames come at their own rate, so a body
    /// that its velocity carries is drawn between where the last step found it and where it left it, as far along as
    /// the game time since that step goes: it glides instead of jumping once a step and standing still in frames that
    /// have none. A body the last step did not move by its velocity (kinematic, at rest, or placed anew since) is drawn
    /// where it is. Everything that looks at where a body is seen (the camera following it, what it hides) reads this.
    /// </summary>
    public Vector3 drawPosition
    {
        get
        {
            if (!stepMoved || listIndex < 0) return transform.position;
            var p = transform.position;
            return p == stepTo ? Vector3.Lerp(stepFrom, stepTo, runtime.Physics.stepFraction) : p;
        }
    }

    /// <summary>How far the body's drawing stands from its position this frame (zero unless physics moves it).</summary>
    public Vector3 drawOffset => drawPosition - transform.position;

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

    protected internal override void OnDisable()
    {
        stepMoved = false;
        runtime.Physics.Unregister(this);
    }
}
