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

    public override string ToString() => $"{name} {color}";
}
