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

    /// <summary>Its axes are the world's (in some order and sign): then it is its own bounding box.</summary>
    public bool axisAligned;

    public readonly Vector3 Axis(int i) => i == 0 ? axisX : i == 1 ? axisY : axisZ;

    public readonly float Half(int i) => i == 0 ? halfSize.X : i == 1 ? halfSize.Y : halfSize.Z;

    /// <summary>The box of a local centre and size placed by a transform matrix (scale included).</summary>
    public static Obb FromMatrix(in Matrix4x4 m, Vector3 localCenter, Vector3 localSize)
    {
        var rx = new Vector3(m.M11, m.M12, m.M13);
        var ry = new Vector3(m.M21, m.M22, m.M23);
        var rz = new Vector3(m.M31, m.M32, m.M33);
        float lx = rx.Length(), ly = ry.Length(), lz = rz.Length();
        var box = new Obb
        {
            center = Vector3.Transform(localCenter, m),
            axisX = lx > 0 ? rx / lx : Vector3.UnitX,
            axisY = ly > 0 ? ry / ly : Vector3.UnitY,
            axisZ = lz > 0 ? rz / lz : Vector3.UnitZ,
            halfSize = new Vector3(MathF.Abs(localSize.X) * lx, MathF.Abs(localSize.Y) * ly, MathF.Abs(localSize.Z) * lz) * 0.5f,
        };
        box.axisAligned = IsWorldAxis(box.axisX) && IsWorldAxis(box.axisY) && IsWorldAxis(box.axisZ);
        return box;
    }

    private static bool IsWorldAxis(Vector3 axis)
    {
        const float Cos = 1 - 1e-7f;
        return MathF.Abs(axis.X) >= Cos || MathF.Abs(axis.Y) >= Cos || MathF.Abs(axis.Z) >= Cos;
    }

    public readonly Aabb Bounds()
    {
        var e = Extent();
        return new Aabb { min = center - e, max = center + e };
    }

    /// <summary>Half the size of the box's bounds along each world axis.</summary>
    public readonly Vector3 Extent()
    {
        return new Vector3(
            (MathF.Abs(axisX.X) * halfSize.X) + (MathF.Abs(axisY.X) * halfSize.Y) + (MathF.Abs(axisZ.X) * halfSize.Z),
            (MathF.Abs(axisX.Y) * halfSize.X) + (MathF.Abs(axisY.Y) * halfSize.Y) + (MathF.Abs(axisZ.Y) * halfSize.Z),
            (MathF.Abs(axisX.Z) * halfSize.X) + (MathF.Abs(axisY.Z) * halfSize.Y) + (MathF.Abs(axisZ.Z) * halfSize.Z));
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
        if (a.axisAligned && b.axisAligned) return a.Bounds().Overlaps(b.Bounds());
        return Separate(a, b, findContact: false, out _, out _);
    }

    /// <summary>
    /// For overlapping boxes: the direction that takes a out of b the shortest way (unit length) and how deep they
    /// overlap along it. False when they do not overlap.
    /// </summary>
    public static bool Contact(in Obb a, in Obb b, out Vector3 normal, out float depth)
    {
        if (a.axisAligned && b.axisAligned) return AlignedContact(a.Bounds(), b.Bounds(), out normal, out depth);
        return Separate(a, b, findContact: true, out normal, out depth);
    }

    /// <summary>The contact normal of two boxes along the world's axes, by their bounds; zero when they do not overlap.</summary>
    internal static Vector3 AlignedContactNormal(in Aabb a, in Aabb b) => AlignedContact(a, b, out var normal, out _) ? normal : Vector3.Zero;

    /// <summary>Boxes along the world's axes: the contact lies along the axis of least overlap.</summary>
    private static bool AlignedContact(in Aabb a, in Aabb b, out Vector3 normal, out float depth)
    {
        normal = Vector3.Zero;
        depth = 0;
        if (!a.Overlaps(b)) return false;
        var overlap = Vector3.Min(a.max, b.max) - Vector3.Max(a.min, b.min);
        var apart = (a.min + a.max) - (b.min + b.max); // twice the offset of a's centre from b's
        if (overlap.X <= overlap.Y && overlap.X <= overlap.Z)
        {
            depth = overlap.X;
            normal = new Vector3(apart.X >= 0 ? 1 : -1, 0, 0);
        }
        else if (overlap.Y <= overlap.Z)
        {
            depth = overlap.Y;
            normal = new Vector3(0, apart.Y >= 0 ? 1 : -1, 0);
        }
        else
        {
            depth = overlap.Z;
            normal = new Vector3(0, 0, apart.Z >= 0 ? 1 : -1);
        }
        return true;
    }

    /// <summary>
    /// The fifteen axes of the separating-axis test, written out (Ericson, Real-Time Collision Detection, 4.4.1). The
    /// small epsilon keeps nearly parallel edges from producing a false separation. With findContact it tracks the
    /// axis of least overlap instead of returning at the first overlap.
    /// </summary>
    private static bool Separate(in Obb a, in Obb b, bool findContact, out Vector3 normal, out float depth)
    {
        const float Eps = 1e-6f;
        normal = Vector3.Zero;
        depth = float.MaxValue;
        Vector3 a0 = a.axisX, a1 = a.axisY, a2 = a.axisZ, b0 = b.axisX, b1 = b.axisY, b2 = b.axisZ;
        float ah0 = a.halfSize.X, ah1 = a.halfSize.Y, ah2 = a.halfSize.Z;
        float bh0 = b.halfSize.X, bh1 = b.halfSize.Y, bh2 = b.halfSize.Z;
        float r00 = Vector3.Dot(a0, b0), r01 = Vector3.Dot(a0, b1), r02 = Vector3.Dot(a0, b2);
        float r10 = Vector3.Dot(a1, b0), r11 = Vector3.Dot(a1, b1), r12 = Vector3.Dot(a1, b2);
        float r20 = Vector3.Dot(a2, b0), r21 = Vector3.Dot(a2, b1), r22 = Vector3.Dot(a2, b2);
        float q00 = MathF.Abs(r00) + Eps, q01 = MathF.Abs(r01) + Eps, q02 = MathF.Abs(r02) + Eps;
        float q10 = MathF.Abs(r10) + Eps, q11 = MathF.Abs(r11) + Eps, q12 = MathF.Abs(r12) + Eps;
        float q20 = MathF.Abs(r20) + Eps, q21 = MathF.Abs(r21) + Eps, q22 = MathF.Abs(r22) + Eps;
        var d = b.center - a.center;
        float t0 = Vector3.Dot(d, a0), t1 = Vector3.Dot(d, a1), t2 = Vector3.Dot(d, a2);

        // a's faces
        if (!Axis(t0, ah0 + (bh0 * q00) + (bh1 * q01) + (bh2 * q02), a0, 1, findContact, ref normal, ref depth)) return false;
        if (!Axis(t1, ah1 + (bh0 * q10) + (bh1 * q11) + (bh2 * q12), a1, 1, findContact, ref normal, ref depth)) return false;
        if (!Axis(t2, ah2 + (bh0 * q20) + (bh1 * q21) + (bh2 * q22), a2, 1, findContact, ref normal, ref depth)) return false;
        // b's faces
        if (!Axis((t0 * r00) + (t1 * r10) + (t2 * r20), (ah0 * q00) + (ah1 * q10) + (ah2 * q20) + bh0, b0, 1, findContact, ref normal, ref depth)) return false;
        if (!Axis((t0 * r01) + (t1 * r11) + (t2 * r21), (ah0 * q01) + (ah1 * q11) + (ah2 * q21) + bh1, b1, 1, findContact, ref normal, ref depth)) return false;
        if (!Axis((t0 * r02) + (t1 * r12) + (t2 * r22), (ah0 * q02) + (ah1 * q12) + (ah2 * q22) + bh2, b2, 1, findContact, ref normal, ref depth)) return false;
        // edge pairs a_i × b_j
        if (!Edge((t2 * r10) - (t1 * r20), (ah1 * q20) + (ah2 * q10) + (bh1 * q02) + (bh2 * q01), a0, b0, r00, findContact, ref normal, ref depth)) return false;
        if (!Edge((t2 * r11) - (t1 * r21), (ah1 * q21) + (ah2 * q11) + (bh0 * q02) + (bh2 * q00), a0, b1, r01, findContact, ref normal, ref depth)) return false;
        if (!Edge((t2 * r12) - (t1 * r22), (ah1 * q22) + (ah2 * q12) + (bh0 * q01) + (bh1 * q00), a0, b2, r02, findContact, ref normal, ref depth)) return false;
        if (!Edge((t0 * r20) - (t2 * r00), (ah0 * q20) + (ah2 * q00) + (bh1 * q12) + (bh2 * q11), a1, b0, r10, findContact, ref normal, ref depth)) return false;
        if (!Edge((t0 * r21) - (t2 * r01), (ah0 * q21) + (ah2 * q01) + (bh0 * q12) + (bh2 * q10), a1, b1, r11, findContact, ref normal, ref depth)) return false;
        if (!Edge((t0 * r22) - (t2 * r02), (ah0 * q22) + (ah2 * q02) + (bh0 * q11) + (bh1 * q10), a1, b2, r12, findContact, ref normal, ref depth)) return false;
        if (!Edge((t1 * r00) - (t0 * r10), (ah0 * q10) + (ah1 * q00) + (bh1 * q22) + (bh2 * q21), a2, b0, r20, findContact, ref normal, ref depth)) return false;
        if (!Edge((t1 * r01) - (t0 * r11), (ah0 * q11) + (ah1 * q01) + (bh0 * q22) + (bh2 * q20), a2, b1, r21, findContact, ref normal, ref depth)) return false;
        if (!Edge((t1 * r02) - (t0 * r12), (ah0 * q12) + (ah1 * q02) + (bh0 * q21) + (bh1 * q20), a2, b2, r22, findContact, ref normal, ref depth)) return false;
        if (!findContact) depth = 0;
        return true;
    }

    /// <summary>One axis: separated when the centres lie further apart along it than the boxes reach together.</summary>
    private static bool Axis(float distance, float reach, Vector3 axis, float axisLength, bool findContact, ref Vector3 normal, ref float depth)
    {
        float overlap = reach - MathF.Abs(distance);
        if (overlap < 0) return false;
        if (findContact)
        {
            float along = overlap / axisLength;
            if (along < depth)
            {
                depth = along;
                // Away from b: against the direction in which b's centre lies.
                normal = (distance > 0 ? -axis : axis) / axisLength;
            }
        }
        return true;
    }

    private static bool Edge(float distance, float reach, Vector3 ai, Vector3 bj, float cosine, bool findContact, ref Vector3 normal, ref float depth)
    {
        if (!findContact) return MathF.Abs(distance) <= reach;
        // Nearly parallel edges give no usable direction; they are still tested for separation.
        float length = MathF.Sqrt(MathF.Max(0, 1 - (cosine * cosine)));
        if (length < 1e-3f) return MathF.Abs(distance) <= reach;
        return Axis(distance, reach, Vector3.Cross(ai, bj), length, true, ref normal, ref depth);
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
