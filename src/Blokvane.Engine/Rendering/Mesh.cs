using System.Numerics;

namespace Blokvane.Engine.Rendering;

/// <summary>The shapes the backends know how to draw; each is modelled in a unit box centred on the origin.</summary>
public enum MeshShape
{
    /// <summary>A 1 × 1 × 1 cube.</summary>
    Cube,
    /// <summary>A cylinder of diameter 1 and height 1 about the y axis.</summary>
    Cylinder,
    /// <summary>A flat toothed disc of diameter 1 about the y axis, 1 high before scaling (scale y to thin it).</summary>
    ToothedDisc,
    /// <summary>A cylinder about y with rows of spikes on its side.</summary>
    SpikedRoller,
    /// <summary>A 1 × 1 plane in x-z facing up.</summary>
    Plane,
    /// <summary>A sphere of diameter 1.</summary>
    Sphere,
    /// <summary>
    /// The upper half of a ring about the x axis: a band of outer diameter 1 and inner diameter
    /// <see cref="Mesh.ArchInnerRatio"/>, 1 wide along x, standing on the x-z plane through the origin (y from 0 to
    /// 0.5), like a guard over a wheel.
    /// </summary>
    Arch,
    /// <summary>Triangles given by the game (<see cref="Mesh.Custom"/>), inside the unit box like every other shape.</summary>
    Custom,
}

/// <summary>A mesh to draw: a built-in shape, or a custom triangle list.</summary>
public sealed class Mesh
{
    public static readonly Mesh Cube = new(MeshShape.Cube);
    public static readonly Mesh Cylinder = new(MeshShape.Cylinder);
    public static readonly Mesh Plane = new(MeshShape.Plane);
    public static readonly Mesh Sphere = new(MeshShape.Sphere);

    /// <summary>Inner diameter of an <see cref="MeshShape.Arch"/> as a share of its outer one.</summary>
    public const float ArchInnerRatio = 0.8f;

    /// <summary>How far a custom vertex may lie outside the unit box, for rounding.</summary>
    private const float BoxSlack = 1e-4f;

    private readonly Vector3[] _positions = [];
    private readonly Vector3[] _normals = [];

    public Mesh(MeshShape shape, int detail = 24)
    {
        if (shape == MeshShape.Custom) throw new ArgumentException("A custom mesh is made with Mesh.Custom.", nameof(shape));
        this.shape = shape;
        this.detail = detail;
    }

    private Mesh(Vector3[] positions, Vector3[] normals)
    {
        shape = MeshShape.Custom;
        _positions = positions;
        _normals = normals;
    }

    public MeshShape shape { get; }

    /// <summary>Segments around a round shape, or teeth of a toothed disc.</summary>
    public int detail { get; }

    /// <summary>A custom mesh's corners, three per triangle; empty for the built-in shapes.</summary>
    public ReadOnlySpan<Vector3> positions => _positions;

    /// <summary>The side each corner of a custom mesh faces; a backend turns each triangle to face that way.</summary>
    public ReadOnlySpan<Vector3> normals => _normals;

    /// <summary>
    /// A mesh of the given triangles (three corners each) and the outward normal of each corner. The corners must lie
    /// in the unit box centred on the origin, as every shape does, so that bounds and shadow fitting stay right:
    /// scale the mesh's object to size it.
    /// </summary>
    public static Mesh Custom(Vector3[] positions, Vector3[] normals)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(normals);
        if (positions.Length % 3 != 0) throw new ArgumentException($"{positions.Length} corners do not make whole triangles.", nameof(positions));
        if (normals.Length != positions.Length) throw new ArgumentException($"{normals.Length} normals for {positions.Length} corners.", nameof(normals));
        for (int i = 0; i < positions.Length; i++)
        {
            var p = Vector3.Abs(positions[i]);
            if (p.X > 0.5f + BoxSlack || p.Y > 0.5f + BoxSlack || p.Z > 0.5f + BoxSlack)
                throw new ArgumentException($"Corner {i} at {positions[i]} lies outside the unit box.", nameof(positions));
        }
        return new Mesh((Vector3[])positions.Clone(), (Vector3[])normals.Clone());
    }

    /// <summary>Local bounds: every shape fits the unit box.</summary>
    public static Vector3 HalfSize => new(0.5f);
}
