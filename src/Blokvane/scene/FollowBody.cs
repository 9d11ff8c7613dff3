using System.Numerics;
using Blokvane.Engine;

namespace Tarn;

/// <summary>
/// Keeps its object at a fixed offset from a moving transform without taking on its turn or scale, as the flat marks
/// under a destructor need: its body may be scaled and turned, the marks must stay square with the board. Made after
/// the motion it follows, so it moves after it within every frame.
/// </summary>
public sealed class FollowBody : Component
{
    public Transform? target;

    public Vector3 offset;

    protected override void Update()
    {
        if (target is not null) transform.position = target.position + offset;
    }
}
