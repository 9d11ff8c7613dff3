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
}

/// <summary>A mesh to draw: a built-in shape.</summary>
public sealed class Mesh(MeshShape shape, int detail = 24)
{
    public static readonly Mesh Cube = new(MeshShape.Cube);
    public static readonly Mesh Cylinder = new(MeshShape.Cylinder);
    public static readonly Mesh Plane = new(MeshShape.Plane);
    public static readonly Mesh Sphere = new(MeshShape.Sphere);

    public MeshShape shape { get; } = shape;

    /// <summary>Segments around a round shape, or teeth of a toothed disc.</summary>
    public int detail { get; } = detail;

    /// <summary>Local bounds: every shape fits the unit box.</summary>
    public static Vector3 HalfSize => new(0.5f);
}
