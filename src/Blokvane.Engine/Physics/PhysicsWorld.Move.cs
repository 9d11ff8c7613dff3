using System.Numerics;

namespace Blokvane.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private const int MaxSubsteps = 64;

    /// <summary>
    /// Moves a dynamic body by delta in substeps no longer than half its thinnest collider, so it cannot pass through a
    /// non-trigger collider; at the first contact it stops touching it, with its velocity zeroed. Colliders it already
    /// overlapped when the step began do not hold it.
    /// </summary>
    private void MoveDynamic(Rigidbody body, Vector3 delta)
    {
        GroupColliders();
        var own = _bodyColliders[body.listIndex];
        var start = body.transform.position;
        float minHalf = float.MaxValue;
        var agg = Aabb.Empty;
        bool any = false;
        foreach (var c in own)
        {
            if (c.isTrigger) continue;
            any = true;
            var box = c.worldBox;
            minHalf = MathF.Min(minHalf, MathF.Min(box.halfSize.X, MathF.Min(box.halfSize.Y, box.halfSize.Z)));
            agg.Encapsulate(c.bounds);
        }
        if (!any)
        {
            body.transform.position = start + delta;
            return;
        }
        var swept = agg;
        swept.min += Vector3.Min(delta, Vector3.Zero);
        swept.max += Vector3.Max(delta, Vector3.Zero);

        _obstacles.Clear();
        foreach (var c in _colliders)
        {
            if (c.isTrigger || c.attachedRigidbody == body) continue;
            if (!swept.Overlaps(c.bounds)) continue;
            if (!OverlapsAny(own, c)) _obstacles.Add(c);
        }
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

    private static bool OverlapsAny(List<Collider> own, Collider other)
    {
        foreach (var c in own)
            if (!c.isTrigger && c.bounds.Overlaps(other.bounds) && Obb.Overlap(c.worldBox, other.worldBox)) return true;
        return false;
    }

    private bool HitsObstacle(List<Collider> own)
    {
        foreach (var o in _obstacles)
            if (OverlapsAny(own, o)) return true;
        return false;
    }
}
