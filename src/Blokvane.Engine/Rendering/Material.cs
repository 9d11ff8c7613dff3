namespace Blokvane.Engine.Rendering;

/// <summary>
/// A shared surface description. Renderers hold a reference, so recolouring a material recolours everything that
/// uses it.
/// </summary>
public sealed class Material(string name, Color color)
{
    public string name { get; set; } = name;

    public Color color { get; set; } = color;

    /// <summary>Drawn without lighting (flat colour), for tracks, flashes and effects.</summary>
    public bool unlit { get; set; }

    /// <summary>How much the surface glows on its own (0..1), added to the lit colour.</summary>
    public float emission { get; set; }

    /// <summary>
    /// Drawn after the rest of the scene and its sprites, without the depth test and unlit, so it shows through
    /// whatever stands in front of it: for marks that must stay visible behind other objects. Its alpha blends it
    /// over what lies under it; overlays draw in the order their renderers were enabled, and cast no shadow.
    /// </summary>
    public bool overlay { get; set; }

    public override string ToString() => $"{name} {color}";
}
