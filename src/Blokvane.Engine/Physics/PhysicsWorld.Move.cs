using System.Numerics;

namespace Blokvane.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private const int MaxSubsteps = 64;

    // The moving body's solid colliders' boxes before its move, and whether each lies along the world's axes: scratch
    // for one move's contact search, so one pair of arrays serves every body.
    private Aabb[] _solidBoxes = [];
    private bool[] _solidAligned = [];

    /// <summary>
    /// Moves a dynamic body by delta. Solid colliders it already touches when the step begins are contacts: the part
    /// of the move (and of the velocity) that would push further into one is taken away, so a body rests on what it
    /// landed on and slides along it. Against every other solid collider it moves in substeps no longer than half its
    /// thinnest collider, so it cannot pass through one; at the first contact it stops touching it, velocity zeroed.
    /// </summary>
    private void MoveDynamic(int group, Rigidbody body, Vector3 delta)
    {
        var own = _bodySolids[group];
        var start = body.transform.position;
        if (own.Count == 0)
        {
            body.transform.position = start + delta;
            return;
        }
        // The body's solid boxes as they stand before the move, read once for the contact search.
        if (_solidBoxes.Length < own.Count)
        {
            _solidBoxes = new Aabb[Math.Max(own.Count, _solidBoxes.Length * 2)];
            _solidAligned = new bool[_solidBoxes.Length];
        }
        var boxes = _solidBoxes;
        var aligned = _solidAligned;
        float minHalf = float.MaxValue;
        var agg = Aabb.Empty;
        for (int i = 0; i < own.Count; i++)
        {
            var c = own[i];
            ref readonly var box = ref c.worldBoxRef;
            minHalf = MathF.Min(minHalf, MathF.Min(box.halfSize.X, MathF.Min(box.halfSize.Y, box.halfSize.Z)));
            aligned[i] = box.axisAligned;
            boxes[i] = c.refreshedBounds;
            agg.Encapsulate(boxes[i]);
        }
        var swept = agg;
        swept.min += Vector3.Min(delta, Vector3.Zero);
        swept.max += Vector3.Max(delta, Vector3.Zero);

        _obstacles.Clear();
        var velocity = body.velocity;
        AddObstacles(_staticSolids, own, boxes, aligned, swept, ref delta, ref velocity);
        for (int g = 0; g < _bodies.Count; g++)
            if (g != group) AddObstacles(_bodySolids[g], own, boxes, aligned, swept, ref delta, ref velocity);
        body.velocity = velocity;
        if (delta == Vector3.Zero) return;
        if (_obstacles.Count == 0)
        {
            body.transform.position = start + delta;
            return;
        }

        int n = (int)Math.Clamp(MathF.Ceiling(delta.Length() / MathF.Max(minHalf, 0.005f)), 1, MaxSubsteps);
        for (int s = 1; s <= n; s++)
        {
            float t = (float)s / n;
            body.transform.position = start + (delta * t);
            if (!HitsObstacle(own)) continue;
            float lo = (float)(s - 1) / n, hi = t;
            for (int i = 0; i < 12; i++)
            {
                float mid = (lo + hi) * 0.5f;
                body.transform.position = start + (delta * mid);
                if (HitsObstacle(own)) hi = mid; else lo = mid;
            }
            // Rest where the boxes just touch, so the contact is reported by this step's overlap pass.
            body.transform.position = start + (delta * hi);
            body.velocity = Vector3.Zero;
            return;
        }
    }

    /// <summary>
    /// Sorts the solid colliders in the swept region into contacts (already touching one of the body's colliders:
    /// the move and velocity lose their part into it) and obstacles to sweep against.
    /// </summary>
    private void AddObstacles(List<Collider> candidates, List<Collider> own, Aabb[] boxes, bool[] aligned, in Aabb swept, ref Vector3 delta, ref Vector3 velocity)
    {
        for (int i = 0; i < candidates.Count; i++)
        {
            var other = candidates[i];
            ref readonly var otherBounds = ref other.boundsRef;
            if (!swept.Overlaps(otherBounds)) continue;
            bool touching = false;
            bool otherAligned = other.worldBoxRef.axisAligned;
            for (int k = 0; k < own.Count; k++)
                if (boxes[k].Overlaps(otherBounds)) touching |= Touch(own[k], boxes[k], aligned[k] && otherAligned, other, otherBounds, ref delta, ref velocity);
            if (!touching) _obstacles.Add(other);
        }
    }

    /// <summary>One of the body's colliders against a solid one: when they touch, the move loses its part into it.</summary>
    private static bool Touch(Collider c, in Aabb box, bool bothAligned, Collider other, in Aabb otherBounds, ref Vector3 delta, ref Vector3 velocity)
    {
        // Boxes along the world's axes are their bounds, which are at hand.
        var normal = bothAligned ? Obb.AlignedContactNormal(box, otherBounds)
            : Obb.Contact(c.worldBoxRef, other.worldBoxRef, out var n, out _) ? n : Vector3.Zero;
        if (normal == Vector3.Zero) return false;
        float into = Vector3.Dot(delta, normal);
        if (into < 0) delta -= normal * into;
        float vInto = Vector3.Dot(velocity, normal);
        if (vInto < 0) velocity -= normal * vInto;
        return true;
    }

    private static bool OverlapsAny(List<Collider> own, Collider other)
    {
        var otherBounds = other.bounds;
        for (int i = 0; i < own.Count; i++)
        {
            var c = own[i];
            if (c.bounds.Overlaps(otherBounds) && Obb.Overlap(c.worldBox, other.worldBox)) return true;
        }
        return false;
    }

    private bool HitsObstacle(List<Collider> own)
    {
        for (int i = 0; i < _obstacles.Count; i++)
            if (OverlapsAny(own, _obstacles[i])) return true;
        return false;
    }
}
