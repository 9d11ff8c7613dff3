using System.Numerics;

namespace Blokvane.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Casts a ray and reports the nearest collider it enters within maxDistance whose layer is in layerMask.
    /// Triggers are hit; a collider that contains the ray's origin is ignored.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        SortIfNeeded(); // equal distances go to the older collider
        float best = float.PositiveInfinity;
        var dir = ray.direction;
        if (dir.LengthSquared() < 1e-12f) return false;
        dir = Vector3.Normalize(dir);
        var r = new Ray(ray.origin, dir);
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (((1 << c.sceneObject.layer) & layerMask) == 0) continue;
            var b = c.bounds;
            if (!SlabHit(r.origin, inv, b, MathF.Min(maxDistance, best))) continue;
            float d = c.worldBox.Raycast(r, maxDistance, out var normal);
            if (d < 0 || d >= best) continue;
            best = d;
            hit = new RaycastHit { collider = c, distance = d, point = r.GetPoint(d), normal = normal };
        }
        return best < float.PositiveInfinity;
    }

    private static bool SlabHit(Vector3 o, Vector3 inv, in Aabb b, float maxDistance)
    {
        float t1 = (b.min.X - o.X) * inv.X, t2 = (b.max.X - o.X) * inv.X;
        float tmin = MathF.Min(t1, t2), tmax = MathF.Max(t1, t2);
        t1 = (b.min.Y - o.Y) * inv.Y; t2 = (b.max.Y - o.Y) * inv.Y;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        t1 = (b.min.Z - o.Z) * inv.Z; t2 = (b.max.Z - o.Z) * inv.Z;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        // NaN from a zero direction component on the slab boundary counts as a hit; the exact test decides.
        if (float.IsNaN(tmin) || float.IsNaN(tmax)) return true;
        return tmax >= MathF.Max(tmin, 0) && tmin <= maxDistance;
    }
}
