namespace Blokvane.Engine;

/// <summary>An RGBA colour with float channels in 0..1, as materials, sprites and UI elements use it.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>Linear interpolation of all four channels; t is clamped to 0..1.</summary>
    public static Color Lerp(Color from, Color to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(from, to, t);
    }

    public static Color LerpUnclamped(Color from, Color to, float t) => new(
        from.r + ((to.r - from.r) * t),
        from.g + ((to.g - from.g) * t),
        from.b + ((to.b - from.b) * t),
        from.a + ((to.a - from.a) * t));

    /// <summary>The colour with the red, green and blue scaled toward white by amount (0 keeps it, 1 is white).</summary>
    public Color Lighter(float amount) => new(r + ((1 - r) * amount), g + ((1 - g) * amount), b + ((1 - b) * amount), a);

    public Color Darker(float amount) => new(r * (1 - amount), g * (1 - amount), b * (1 - amount), a);

    public override string ToString() => FormattableString.Invariant($"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})");
}
