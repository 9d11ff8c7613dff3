using System.Numerics;
using System.Runtime.CompilerServices;
using Blokvane.Engine.Rendering;

namespace Blokvane.Engine.Raylib;

/// <summary>A built-in shape as a triangle list: positions and normals, counter-clockwise seen from outside.</summary>
internal sealed class ShapeGeometry(Vector3[] positions, Vector3[] normals)
{
    public Vector3[] positions { get; } = positions;

    public Vector3[] normals { get; } = normals;

    public int vertexCount => positions.Length;

    /// <summary>The highest local y of the shape: its top, where it lies flat.</summary>
    public float top { get; } = positions.Length == 0 ? 0 : positions.Max(static p => p.Y);
}

/// <summary>
/// Builds each shape of <see cref="MeshShape"/> once per detail level and keeps it. Shapes are made in a right-handed
/// sense inside the unit box; the batch transforms them into render space. A custom mesh is built once per mesh and
/// kept only as long as the mesh itself lives, so the meshes of past levels do not pile up.
/// </summary>
internal sealed class MeshLibrary
{
    private readonly Dictionary<(MeshShape, int), ShapeGeometry> _shapes = new();
    private readonly ConditionalWeakTable<Mesh, ShapeGeometry> _custom = new();

    public ShapeGeometry Get(Mesh mesh)
    {
        if (mesh.shape == MeshShape.Custom)
        {
            if (!_custom.TryGetValue(mesh, out var custom))
            {
                custom = BuildCustom(mesh);
                _custom.AddOrUpdate(mesh, custom);
            }
            return custom;
        }
        var key = (mesh.shape, mesh.shape == MeshShape.Cube || mesh.shape == MeshShape.Plane ? 0 : Math.Max(3, mesh.detail));
        if (!_shapes.TryGetValue(key, out var g))
        {
            g = Build(key.Item1, key.Item2);
            _shapes[key] = g;
        }
        return g;
    }

    private static ShapeGeometry Build(MeshShape shape, int detail)
    {
        var b = new Builder();
        switch (shape)
        {
            case MeshShape.Cube: b.Box(Vector3.Zero, new Vector3(0.5f)); break;
            case MeshShape.Plane: b.Quad(new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f), Vector3.UnitY); break;
            case MeshShape.Cylinder: b.Prism(Circle(detail, 0.5f), -0.5f, 0.5f, smooth: true); break;
            case MeshShape.ToothedDisc: b.Prism(Teeth(detail), -0.5f, 0.5f, smooth: false); break;
            case MeshShape.SpikedRoller: SpikedRoller(b, detail); break;
            case MeshShape.Sphere: b.Sphere(detail); break;
            case MeshShape.Arch: b.Arch(detail, Mesh.ArchInnerRatio * 0.5f, 0.5f); break;
        }
        return b.ToGeometry();
    }

    /// <summary>The game's triangles, each turned to face the way its first corner's normal points.</summary>
    private static ShapeGeometry BuildCustom(Mesh mesh)
    {
        var b = new Builder();
        var p = mesh.positions;
        var n = mesh.normals;
        for (int i = 0; i + 2 < p.Length; i += 3) b.Triangle(p[i], p[i + 1], p[i + 2], n[i], n[i], n[i + 1], n[i + 2]);
        return b.ToGeometry();
    }

    private static Vector2[] Circle(int segments, float radius)
    {
        var ring = new Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            ring[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return ring;
    }

    /// <summary>A saw outline: each tooth rises from the root circle to a tip on the rim and drops back.</summary>
    private static Vector2[] Teeth(int teeth)
    {
        const float Root = 0.4f, Tip = 0.5f;
        var outline = new Vector2[teeth * 3];
        for (int i = 0; i < teeth; i++)
        {
            float a0 = i * MathF.Tau / teeth, step = MathF.Tau / teeth;
            outline[(i * 3) + 0] = Polar(a0, Root);
            outline[(i * 3) + 1] = Polar(a0 + (step * 0.55f), Tip);
            outline[(i * 3) + 2] = Polar(a0 + (step * 0.7f), Root);
        }
        return outline;
    }

    private static Vector2 Polar(float angle, float radius) => new(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);

    /// <summary>A roller of radius 0.34 with rows of four-sided spikes reaching the unit box's rim.</summary>
    private static void SpikedRoller(Builder b, int detail)
    {
        const float Core = 0.34f, Reach = 0.5f, Half = 0.05f;
        b.Prism(Circle(detail, Core), -0.5f, 0.5f, smooth: true);
        int perRow = Math.Max(4, detail / 3);
        const int Rows = 4;
        for (int r = 0; r < Rows; r++)
        {
            float y = -0.5f + ((r + 0.5f) / Rows);
            float offset = (r % 2) * 0.5f;
            for (int i = 0; i < perRow; i++)
            {
                float a = (i + offset) * MathF.Tau / perRow;
                var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                var side = new Vector3(-dir.Z, 0, dir.X);
                var baseC = (dir * (Core - 0.02f)) + new Vector3(0, y, 0);
                var tip = (dir * Reach) + new Vector3(0, y, 0);
                var c0 = baseC + (side * Half) + new Vector3(0, Half, 0);
                var c1 = baseC - (side * Half) + new Vector3(0, Half, 0);
                var c2 = baseC - (side * Half) - new Vector3(0, Half, 0);
                var c3 = baseC + (side * Half) - new Vector3(0, Half, 0);
                b.Triangle(c0, c1, tip, null);
                b.Triangle(c1, c2, tip, null);
                b.Triangle(c2, c3, tip, null);
                b.Triangle(c3, c0, tip, null);
            }
        }
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _p = new();
        private readonly List<Vector3> _n = new();

        public ShapeGeometry ToGeometry() => new([.. _p], [.. _n]);

        /// <summary>Adds a triangle, turned so that it faces <paramref name="outward"/> (its own normal when null).</summary>
        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3? outward, Vector3? na = null, Vector3? nb = null, Vector3? nc = null)
        {
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-12f) return;
            face = Vector3.Normalize(face);
            var outDir = outward ?? ((a + b + c) / 3f); // spikes: away from the centre
            if (Vector3.Dot(face, outDir) < 0)
            {
                (b, c) = (c, b);
                (nb, nc) = (nc, nb);
                face = -face;
            }
            _p.Add(a); _p.Add(b); _p.Add(c);
            _n.Add(na ?? face); _n.Add(nb ?? face); _n.Add(nc ?? face);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
        {
            Triangle(a, b, c, outward);
            Triangle(a, c, d, outward);
        }

        public void Box(Vector3 centre, Vector3 half)
        {
            for (int axis = 0; axis < 3; axis++)
            {
                for (int sign = -1; sign <= 1; sign += 2)
                {
                    var n = Vector3.Zero;
                    n[axis] = sign;
                    var u = Vector3.Zero; u[(axis + 1) % 3] = 1;
                    var v = Vector3.Zero; v[(axis + 2) % 3] = 1;
                    var c = centre + (n * half);
                    var hu = u * half; var hv = v * half;
                    Quad(c - hu - hv, c + hu - hv, c + hu + hv, c - hu + hv, n);
                }
            }
        }

        /// <summary>An outline in x-z extruded along y, with caps (fanned from the centre: the outline is star-shaped).</summary>
        public void Prism(Vector2[] outline, float y0, float y1, bool smooth)
        {
            int n = outline.Length;
            for (int i = 0; i < n; i++)
            {
                var p = outline[i];
                var q = outline[(i + 1) % n];
                var a = new Vector3(p.X, y0, p.Y); var b2 = new Vector3(q.X, y0, q.Y);
                var c = new Vector3(q.X, y1, q.Y); var d = new Vector3(p.X, y1, p.Y);
                var mid = new Vector3((p.X + q.X) / 2, 0, (p.Y + q.Y) / 2);
                if (smooth)
                {
                    var np = Vector3.Normalize(new Vector3(p.X, 0, p.Y));
                    var nq = Vector3.Normalize(new Vector3(q.X, 0, q.Y));
                    Triangle(a, b2, c, mid, np, nq, nq);
                    Triangle(a, c, d, mid, np, nq, np);
                }
                else
                {
                    Quad(a, b2, c, d, mid);
                }
                Triangle(new Vector3(0, y1, 0), d, c, Vector3.UnitY);
                Triangle(new Vector3(0, y0, 0), a, b2, -Vector3.UnitY);
            }
        }

        /// <summary>
        /// The upper half of a ring about x, standing on the x-z plane: outer and inner curved faces, the two flat
        /// sides across x, and the two feet where the band meets the plane.
        /// </summary>
        public void Arch(int segments, float inner, float outer)
        {
            int n = Math.Max(2, segments / 2);
            for (int i = 0; i < n; i++)
            {
                float a0 = MathF.PI * i / n, a1 = MathF.PI * (i + 1) / n;
                var d0 = new Vector3(0, MathF.Sin(a0), MathF.Cos(a0));
                var d1 = new Vector3(0, MathF.Sin(a1), MathF.Cos(a1));
                var left = new Vector3(-0.5f, 0, 0);
                var right = new Vector3(0.5f, 0, 0);
                // The curved faces are smooth: each corner takes the radial direction as its normal.
                Triangle(left + (d0 * outer), right + (d0 * outer), right + (d1 * outer), d0 + d1, d0, d0, d1);
                Triangle(left + (d0 * outer), right + (d1 * outer), left + (d1 * outer), d0 + d1, d0, d1, d1);
                Triangle(left + (d0 * inner), right + (d0 * inner), right + (d1 * inner), -(d0 + d1), -d0, -d0, -d1);
                Triangle(left + (d0 * inner), right + (d1 * inner), left + (d1 * inner), -(d0 + d1), -d0, -d1, -d1);
                Quad(left + (d0 * inner), left + (d0 * outer), left + (d1 * outer), left + (d1 * inner), -Vector3.UnitX);
                Quad(right + (d0 * inner), right + (d0 * outer), right + (d1 * outer), right + (d1 * inner), Vector3.UnitX);
            }
            Quad(new(-0.5f, 0, inner), new(0.5f, 0, inner), new(0.5f, 0, outer), new(-0.5f, 0, outer), -Vector3.UnitY);
            Quad(new(-0.5f, 0, -inner), new(0.5f, 0, -inner), new(0.5f, 0, -outer), new(-0.5f, 0, -outer), -Vector3.UnitY);
        }

        public void Sphere(int segments)
        {
            int rings = Math.Max(3, segments / 2);
            for (int r = 0; r < rings; r++)
            {
                float t0 = MathF.PI * r / rings, t1 = MathF.PI * (r + 1) / rings;
                for (int s = 0; s < segments; s++)
                {
                    float p0 = MathF.Tau * s / segments, p1 = MathF.Tau * (s + 1) / segments;
                    var a = Unit(t0, p0); var b2 = Unit(t0, p1); var c = Unit(t1, p1); var d = Unit(t1, p0);
                    Triangle(a * 0.5f, b2 * 0.5f, c * 0.5f, a + b2 + c, a, b2, c);
                    Triangle(a * 0.5f, c * 0.5f, d * 0.5f, a + c + d, a, c, d);
                }
            }
        }

        private static Vector3 Unit(float theta, float phi) => new(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
    }
}
