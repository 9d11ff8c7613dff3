using System.Numerics;

namespace Blokvane.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // A flat copy of every collider's bounds and layer bit, rebuilt only when something moved, so a batch of casts in
    // one frame runs a tight loop over arrays instead of asking each collider for its bounds.
    private Aabb[] _rayBounds = [];
    private int[] _rayLayerBits = [];
    private Collider[] _rayColliders = [];
    private int _rayCount;
    private long _raySnapshotEpoch = -1;

    /// <summary>
    /// Casts a ray and reports the nearest collider it enters within maxDistance whose layer is in layerMask.
    /// Triggers are hit; a collider that contains the ray's origin is ignored. Equal distances go to the older collider.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        var dir = ray.direction;
        if (dir.LengthSquared() < 1e-12f) return false;
        dir = Vector3.Normalize(dir);
        var r = new Ray(ray.origin, dir);
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        TakeRaySnapshot();
        // The box the whole ray sweeps: most colliders lie outside it, and that is six comparisons to see.
        Vector3 reachMin = new(float.NegativeInfinity), reachMax = new(float.PositiveInfinity);
        if (float.IsFinite(maxDistance))
        {
            var end = r.GetPoint(maxDistance);
            reachMin = Vector3.Min(r.origin, end);
            reachMax = Vector3.Max(r.origin, end);
        }
        float best = float.PositiveInfinity;
        int bestIndex = -1;
        var bounds = _rayBounds;
        var layers = _rayLayerBits;
        for (int i = 0; i < _rayCount; i++)
        {
            if ((layers[i] & layerMask) == 0) continue;
            ref readonly var b = ref bounds[i];
            if (b.min.X > reachMax.X || b.max.X < reachMin.X || b.min.Y > reachMax.Y || b.max.Y < reachMin.Y
                || b.min.Z > reachMax.Z || b.max.Z < reachMin.Z) continue;
            if (!SlabHit(r.origin, inv, b, MathF.Min(maxDistance, best))) continue;
            float d = _rayColliders[i].worldBox.Raycast(r, maxDistance, out var normal);
            if (d < 0 || d >= best) continue;
            best = d;
            bestIndex = i;
            hit = new RaycastHit { collider = _rayColliders[i], distance = d, point = r.GetPoint(d), normal = normal };
        }
        return bestIndex >= 0;
    }

    private void TakeRaySnapshot()
    {
        SortIfNeeded();
        if (_raySnapshotEpoch == placementEpoch) return;
        int n = _colliders.Count;
        if (_rayColliders.Length < n)
        {
            int size = Math.Max(n, _rayColliders.Length * 2);
            _rayColliders = new Collider[size];
            _rayBounds = new Aabb[size];
            _rayLayerBits = new int[size];
        }
        for (int i = 0; i < n; i++)
        {
            var c = _colliders[i];
            _rayColliders[i] = c;
            _rayBounds[i] = c.bounds;
            _rayLayerBits[i] = 1 << c.sceneObject.layer;
        }
        // Forget colliders that left, so the snapshot holds no references to them.
        if (_rayCount > n) Array.Clear(_rayColliders, n, _rayCount - n);
        _rayCount = n;
        // Reading bounds refreshes transforms, which must not count as a change.
        _raySnapshotEpoch = placementEpoch;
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
