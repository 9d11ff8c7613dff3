using System.Numerics;

namespace Blokvane.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private const int MaxSubsteps = 64;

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
        float minHalf = float.MaxValue;
        var agg = Aabb.Empty;
        for (int i = 0; i < own.Count; i++)
        {
            var c = own[i];
            var box = c.worldBox;
            minHalf = MathF.Min(minHalf, MathF.Min(box.halfSize.X, MathF.Min(box.halfSize.Y, box.halfSize.Z)));
            agg.Encapsulate(c.bounds);
        }
        var swept = agg;
        swept.min += Vector3.Min(delta, Vector3.Zero);
        swept.max += Vector3.Max(delta, Vector3.Zero);

        _obstacles.Clear();
        var velocity = body.velocity;
        AddObstacles(_staticSolids, own, swept, ref delta, ref velocity);
        for (int g = 0; g < _bodies.Count; g++)
            if (g != group) AddObstacles(_bodySolids[g], own, swept, ref delta, ref velocity);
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
    private void AddObstacles(List<Collider> candidates, List<Collider> own, in Aabb swept, ref Vector3 delta, ref Vector3 velocity)
    {
        for (int i = 0; i < candidates.Count; i++)
        {
            var other = candidates[i];
            var otherBounds = other.bounds;
            if (!swept.Overlaps(otherBounds)) continue;
            bool touching = false;
            for (int k = 0; k < own.Count; k++)
            {
                var c = own[k];
                if (!c.bounds.Overlaps(otherBounds)) continue;
                if (!Obb.Contact(c.worldBox, other.worldBox, out var normal, out _)) continue;
                touching = true;
                float into = Vector3.Dot(delta, normal);
                if (into < 0) delta -= normal * into;
                float vInto = Vector3.Dot(velocity, normal);
                if (vInto < 0) velocity -= normal * vInto;
            }
            if (!touching) _obstacles.Add(other);
        }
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
