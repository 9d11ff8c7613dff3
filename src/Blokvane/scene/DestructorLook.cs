namespace Tarn;

/// <summary>
/// The colours of one destructor kind: <paramref name="body"/> dark, <paramref name="edge"/> light. The marks of the
/// cells it cuts take the same two: the dark frame stands out on the light road, the light rim round it on a dark
/// ground, and only the filling is thinned towards the platform, so a marked cell reads as marked, not as a thing.
/// </summary>
public sealed class DestructorLook(string name, Color body, Color edge)
{
    /// <summary>Light that the edges give off, so their shaded sides keep most of their lightness on dark ground.</summary>
    public const float EdgeEmission = 0.25f;

    /// <summary>
    /// Share of the body colour in the wash on the road under the cut cells, over the platform's colour: light, so
    /// the frames above it stay what the eye follows and the track drawn across it still shows.
    /// </summary>
    public const float FillStrength = 0.3f;

    public string name { get; } = name;

    public Color body { get; } = body;

    public Color edge { get; } = edge;

    public Material bodyMaterial { get; } = new(name + " body", body);

    public Material edgeMaterial { get; } = new(name + " edge", edge) { emission = EdgeEmission };

    /// <summary>The light rim of the frames over the cut cells: what reads of a frame on a dark ground or a dark cube.</summary>
    public Material footprintRimMaterial { get; } = new(name + " footprint rim", edge);

    /// <summary>The dark band of the frames, and the posts: what reads of them on the light road and light cubes.</summary>
    public Material footprintFrameMaterial { get; } = new(name + " footprint frame", body);

    /// <summary>The wash on the road under the cut cells.</summary>
    public Material footprintFillMaterial { get; } = new(name + " footprint fill", Color.Lerp(Palette.Platform, body, FillStrength));

    /// <summary>The path a mover's body takes, drawn across its lane of tiles.</summary>
    public Material trackMaterial { get; } = new(name + " track", body);

    public override string ToString() => name;
}
