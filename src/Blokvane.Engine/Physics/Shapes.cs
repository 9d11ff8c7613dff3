using System.Numerics;

namespace Blokvane.Engine.Physics;

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + (direction * distance);
}

/// <summary>What a ray cast hit: the nearest collider, where and how far along the ray.</summary>
public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;

    public readonly SceneObject sceneObject => collider.sceneObject;
    public readonly Transform transform => collider.transform;
}

/// <summary>An axis-aligned box by its corners.</summary>
public struct Aabb
{
    public Vector3 min;
    public Vector3 max;

    public readonly bool Overlaps(in Aabb o) =>
        min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y && min.Z <= o.max.Z && max.Z >= o.min.Z;

    public void Encapsulate(in Aabb o)
    {
        min = Vector3.Min(min, o.min);
        max = Vector3.Max(max, o.max);
    }

    public static Aabb Empty => new() { min = new Vector3(float.MaxValue), max = new Vector3(float.MinValue) };
}

/// <summary>An oriented box: centre, three unit axes and the half size along each.</summary>
public struct Obb
{
    public Vector3 center;
    public Vector3 axisX, axisY, axisZ;
    public Vector3 halfSize;

    public readonly Vector3 Axis(int i) => i == 0 ? axisX : i == 1 ? axisY : axisZ;

    public readonly float Half(int i) => i == 0 ? halfSize.X : i == 1 ? halfSize.Y : halfSize.Z;

    /// <summary>The box of a local centre and size placed by a transform matrix (scale included).</summary>
    public static Obb FromMatrix(in Matrix4x4 m, Vector3 localCenter, Vector3 localSize)
    {
        var rx = new Vector3(m.M11, m.M12, m.M13);
        var ry = new Vector3(m.M21, m.M22, m.M23);
        var rz = new Vector3(m.M31, m.M32, m.M33);
        float lx = rx.Length(), ly = ry.Length(), lz = rz.Length();
        return new Obb
        {
            center = Vector3.Transform(localCenter, m),
            axisX = lx > 0 ? rx / lx : Vector3.UnitX,
            axisY = ly > 0 ? ry / ly : Vector3.UnitY,
            axisZ = lz > 0 ? rz / lz : Vector3.UnitZ,
            halfSize = new Vector3(MathF.Abs(localSize.X) * lx, MathF.Abs(localSize.Y) * ly, MathF.Abs(localSize.Z) * lz) * 0.5f,
        };
    }

    public readonly Aabb Bounds()
    {
        var e = new Vector3(
            (MathF.Abs(axisX.X) * halfSize.X) + (MathF.Abs(axisY.X) * halfSize.Y) + (MathF.Abs(axisZ.X) * halfSize.Z),
            (MathF.Abs(axisX.Y) * halfSize.X) + (MathF.Abs(axisY.Y) * halfSize.Y) + (MathF.Abs(axisZ.Y) * halfSize.Z),
            (MathF.Abs(axisX.Z) * halfSize.X) + (MathF.Abs(axisY.Z) * halfSize.Y) + (MathF.Abs(axisZ.Z) * halfSize.Z));
        return new Aabb { min = center - e, max = center + e };
    }

    public readonly bool Contains(Vector3 p)
    {
        var d = p - center;
        return MathF.Abs(Vector3.Dot(d, axisX)) <= halfSize.X && MathF.Abs(Vector3.Dot(d, axisY)) <= halfSize.Y
            && MathF.Abs(Vector3.Dot(d, axisZ)) <= halfSize.Z;
    }

    /// <summary>Separating-axis test; boxes that only touch count as overlapping.</summary>
    public static bool Overlap(in Obb a, in Obb b)
    {
        const float Eps = 1e-6f;
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                r[(i * 3) + j] = Vector3.Dot(a.Axis(i), b.Axis(j));
                absR[(i * 3) + j] = MathF.Abs(r[(i * 3) + j]) + Eps;
            }
        var d = b.center - a.center;
        Span<float> t = stackalloc float[3];
        t[0] = Vector3.Dot(d, a.axisX);
        t[1] = Vector3.Dot(d, a.axisY);
        t[2] = Vector3.Dot(d, a.axisZ);
        float ra, rb;
        for (int i = 0; i < 3; i++)
        {
            ra = a.Half(i);
            rb = (b.halfSize.X * absR[(i * 3) + 0]) + (b.halfSize.Y * absR[(i * 3) + 1]) + (b.halfSize.Z * absR[(i * 3) + 2]);
            if (MathF.Abs(t[i]) > ra + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            ra = (a.halfSize.X * absR[j]) + (a.halfSize.Y * absR[3 + j]) + (a.halfSize.Z * absR[6 + j]);
            rb = b.Half(j);
            float tj = (t[0] * r[j]) + (t[1] * r[3 + j]) + (t[2] * r[6 + j]);
            if (MathF.Abs(tj) > ra + rb) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                ra = (a.Half(i1) * absR[(i2 * 3) + j]) + (a.Half(i2) * absR[(i1 * 3) + j]);
                rb = (b.Half(j1) * absR[(i * 3) + j2]) + (b.Half(j2) * absR[(i * 3) + j1]);
                float tl = (t[i2] * r[(i1 * 3) + j]) - (t[i1] * r[(i2 * 3) + j]);
                if (MathF.Abs(tl) > ra + rb) return false;
            }
        }
        return true;
    }

    /// <summary>Distance along the ray to where it enters the box, or −1 when it misses or starts inside.</summary>
    public readonly float Raycast(in Ray ray, float maxDistance, out Vector3 normal)
    {
        normal = Vector3.Zero;
        var d = ray.origin - center;
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        bool inside = true;
        for (int i = 0; i < 3; i++)
        {
            var axis = Axis(i);
            float o = Vector3.Dot(d, axis);
            float dir = Vector3.Dot(ray.direction, axis);
            float h = Half(i);
            if (MathF.Abs(o) > h) inside = false;
            if (MathF.Abs(dir) < 1e-9f)
            {
                if (MathF.Abs(o) > h) return -1;
                continue;
            }
            float t1 = (-h - o) / dir, t2 = (h - o) / dir;
            var n = -axis;
            if (t1 > t2) { (t1, t2) = (t2, t1); n = axis; }
            if (t1 > tEnter) { tEnter = t1; normal = n; }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return -1;
        }
        if (inside) return -1;
        if (tEnter < 0 || tEnter > maxDistance) return -1;
        return tEnter;
    }
}
