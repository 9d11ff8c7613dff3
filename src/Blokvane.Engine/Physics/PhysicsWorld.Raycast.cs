using System.Numerics;

namespace Blokvane.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private long _rayEpoch = -1;
    // The colliders that move with no body, as they stand this frame: read once per frame, not once per ray.
    private Aabb[] _staticBounds = [];
    private int[] _staticBits = [];
    private readonly SweepIndex _staticIndex = new();

    /// <summary>
    /// Casts a ray and reports the nearest collider it enters within maxDistance whose layer is in layerMask.
    /// Triggers are hit; a collider that contains the ray's origin is ignored. Equal distances go to the older collider.
    /// </summary>
    /// <remarks>
    /// The colliders that move with no body are few and tested one by one. Those a body moves are read from the bounds
    /// the last physics step took (refreshed here when anything moved since), and a ray of known length only meets
    /// those whose span along x reaches its own, so a short ray over a large board tests a column, not the board.
    /// </remarks>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0)
    {
        hit = default;
        var dir = ray.direction;
        if (dir.LengthSquared() < 1e-12f) return false;
        dir = Vector3.Normalize(dir);
        var r = new Ray(ray.origin, dir);
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        PrepareRays();
        // The box the whole ray sweeps: most colliders lie outside it, and that is six comparisons to see.
        Vector3 reachMin = new(float.NegativeInfinity), reachMax = new(float.PositiveInfinity);
        bool finite = float.IsFinite(maxDistance);
        if (finite)
        {
            var end = r.GetPoint(maxDistance);
            reachMin = Vector3.Min(r.origin, end);
            reachMax = Vector3.Max(r.origin, end);
        }
        var cast = new Cast(r, inv, maxDistance, layerMask, reachMin, reachMax);
        if (finite)
        {
            var order = _staticIndex.order;
            var (first, last) = _staticIndex.Query(reachMin.X, reachMax.X);
            for (int p = first; p < last; p++) Consider(_static[order[p]], _staticBounds[order[p]], _staticBits[order[p]], ref cast);
            var wide = _staticIndex.wide;
            for (int w = 0; w < wide.Count; w++) Consider(_static[wide[w]], _staticBounds[wide[w]], _staticBits[wide[w]], ref cast);
        }
        else
        {
            for (int s = 0; s < _static.Count; s++) Consider(_static[s], _staticBounds[s], _staticBits[s], ref cast);
        }
        for (int g = 0; g < _bodies.Count; g++)
        {
            var group = _bodyColliders[g];
            var body = _bodyBoxes[g];
            var boxes = body.boxes;
            var bits = body.layerBits;
            if (!finite)
            {
                for (int k = 0; k < group.Count; k++) Consider(group[k], boxes[k], bits[k], ref cast);
                continue;
            }
            if (!body.all.Overlaps(new Aabb { min = reachMin, max = reachMax })) continue;
            var index = body.index;
            var order = index.order;
            var (first, last) = index.Query(reachMin.X, reachMax.X);
            for (int p = first; p < last; p++) Consider(group[order[p]], boxes[order[p]], bits[order[p]], ref cast);
            var wide = index.wide;
            for (int w = 0; w < wide.Count; w++) Consider(group[wide[w]], boxes[wide[w]], bits[wide[w]], ref cast);
        }
        if (cast.best is null) return false;
        hit = new RaycastHit { collider = cast.best, distance = cast.distance, point = r.GetPoint(cast.distance), normal = cast.normal };
        return true;
    }

    /// <summary>Groups are current and every body's boxes hold its colliders as they stand now.</summary>
    private void PrepareRays()
    {
        GroupColliders();
        if (_rayEpoch == placementEpoch) return;
        while (_bodyBoxes.Count < _bodies.Count) _bodyBoxes.Add(new BodyBoxes());
        for (int g = 0; g < _bodies.Count; g++)
        {
            var group = _bodyColliders[g];
            var body = _bodyBoxes[g];
            if (!body.IsCurrent(group, _groupStamp, layerEpoch)) body.Fill(group, _groupStamp, layerEpoch);
            _bodyBounds[g] = body.all;
        }
        int n = _static.Count;
        if (_staticBounds.Length < n)
        {
            _staticBounds = new Aabb[Math.Max(n, _staticBounds.Length * 2)];
            _staticBits = new int[_staticBounds.Length];
        }
        for (int i = 0; i < n; i++)
        {
            var c = _static[i];
            _staticBounds[i] = c.boundsRef;
            _staticBits[i] = 1 << c.sceneObject.layer;
        }
        _staticIndex.Update(_staticBounds, n);
        // Reading bounds refreshes transforms, which must not count as a change.
        _rayEpoch = placementEpoch;
    }

    /// <summary>One ray cast's question and its best answer so far.</summary>
    private struct Cast(Ray ray, Vector3 inv, float maxDistance, int layerMask, Vector3 reachMin, Vector3 reachMax)
    {
        public readonly Ray ray = ray;
        public readonly Vector3 inv = inv;
        public readonly float maxDistance = maxDistance;
        public readonly int layerMask = layerMask;
        public readonly Vector3 reachMin = reachMin, reachMax = reachMax;
        public float distance = float.PositiveInfinity;
        public Collider? best;
        public Vector3 normal;
    }

    /// <summary>Tests one collider; of equal distances the older collider wins.</summary>
    private static void Consider(Collider c, in Aabb b, int layerBit, ref Cast cast)
    {
        if ((layerBit & cast.layerMask) == 0) return;
        if (b.min.X > cast.reachMax.X || b.max.X < cast.reachMin.X || b.min.Y > cast.reachMax.Y || b.max.Y < cast.reachMin.Y
            || b.min.Z > cast.reachMax.Z || b.max.Z < cast.reachMin.Z) return;
        if (!SlabHit(cast.ray.origin, cast.inv, b, MathF.Min(cast.maxDistance, cast.distance))) return;
        float d = c.worldBoxRef.Raycast(cast.ray, cast.maxDistance, out var normal);
        if (d < 0 || d > cast.distance) return;
        if (d == cast.distance && cast.best is not null && c.creationId > cast.best.creationId) return;
        cast.distance = d;
        cast.best = c;
        cast.normal = normal;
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
