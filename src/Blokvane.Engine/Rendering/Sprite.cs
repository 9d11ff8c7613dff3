namespace Blokvane.Engine.Rendering;

/// <summary>The looks a sprite can have; the backends draw them as shapes, so no image files are needed.</summary>
public enum SpriteShape
{
    /// <summary>A filled rectangle.</summary>
    Rectangle,
    /// <summary>A rectangle with rounded corners (radius <see cref="Sprite.cornerRadius"/> of the shorter side).</summary>
    RoundedRectangle,
    /// <summary>A filled circle.</summary>
    Circle,
    /// <summary>A circle outline (width <see cref="Sprite.lineWidth"/> of the radius).</summary>
    Ring,
    /// <summary>A track tile: a rail with a dashed centre line.</summary>
    Rail,
    /// <summary>A five-pointed star.</summary>
    Star,
    /// <summary>A gear wheel.</summary>
    Gear,
    /// <summary>A right-pointing triangle (play mark).</summary>
    Triangle,
}

/// <summary>A drawable look for images and sprite renderers.</summary>
public sealed class Sprite(string name, SpriteShape shape)
{
    public string name { get; } = name;

    public SpriteShape shape { get; } = shape;

    /// <summary>Corner radius as a fraction of the shorter side, for rounded rectangles.</summary>
    public float cornerRadius { get; init; } = 0.25f;

    /// <summary>Line width as a fraction of the radius, for rings.</summary>
    public float lineWidth { get; init; } = 0.15f;

    /// <summary>World size of one sprite unit, for sprite renderers (0.01: a scale of 100 spans one block).</summary>
    public float unitSize { get; init; } = 0.01f;

    /// <summary>
    /// Colour of a band along the long sides of a rectangle sprite, under its own colour; its alpha is multiplied by
    /// the renderer's. Bands of all sprites are drawn before any sprite's face, so crossing sprites keep their faces.
    /// </summary>
    public Color edgeColor { get; init; } = Color.Clear;

    /// <summary>Width of each edge band as a fraction of the sprite's shorter side (0: no band).</summary>
    public float edgeWidth { get; init; }

    public override string ToString() => name;
}
