using Blokvane.Engine;
using Blokvane.Engine.Physics;

namespace Tarn;

/// <summary>Turns the finger's drag into motion of the board's rigid body.</summary>
public sealed partial class TouchController : Component
{
    /// <summary>The board's rigid body.</summary>
    public Rigidbody? rb;
}
