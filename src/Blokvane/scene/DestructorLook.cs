using Blokvane.Engine;
using Blokvane.Engine.Rendering;

namespace Tarn;

/// <summary>
/// The colours of one destructor kind: <paramref name="body"/> dark, <paramref name="edge"/> light. The footprint and
/// the track take the body's hue, thinned towards the platform so they read as marks on the road rather than things.
/// </summary>
public sealed class DestructorLook(string name, Color body, Color edge)
{
    /// <summary>Light that the edges give off, so their shaded sides keep most of their lightness on dark ground.</summary>
    public const float EdgeEmission = 0.25f;

    /// <summary>Share of the body colour in a footprint tile's frame, over the platform's colour.</summary>
    public const float FrameStrength = 0.7f;

    /// <summary>Share of the body colour in a footprint tile's filling: a wash, so the cell reads as marked, not filled.</summary>
    public const float FillStrength = 0.25f;

    /// <summary>Share of the body colour in the track's band, over the platform's colour.</summary>
    public const float TrackStrength = 0.55f;

    public string name { get; } = name;

    public Color body { get; } = body;

    public Color edge { get; } = edge;

    public Material bodyMaterial { get; } = new(name + " body", body);

    public Material edgeMaterial { get; } = new(name + " edge", edge) { emission = EdgeEmission };

    public Material footprintFrameMaterial { get; } = new(name + " footprint frame", Color.Lerp(Palette.Platform, body, FrameStrength));

    public Material footprintFillMaterial { get; } = new(name + " footprint fill", Color.Lerp(Palette.Platform, body, FillStrength));

    public Material trackMaterial { get; } = new(name + " track", Color.Lerp(Palette.Platform, body, TrackStrength));

    public override string ToString() => name;
}
