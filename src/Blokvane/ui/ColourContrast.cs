namespace Tarn;

/// <summary>How far two colours stand apart to the eye: the contrast ratio of their relative luminances.</summary>
public static class ColourContrast
{
    /// <summary>What large graphics such as icons and plates need against their surroundings to be seen at a glance.</summary>
    public const float ForGraphics = 3f;

    /// <summary>The ratio of the lighter colour's luminance to the darker's, each plus 0.05: from 1 (the same) to 21.</summary>
    public static float Ratio(Color a, Color b)
    {
        float la = RelativeLuminance(a), lb = RelativeLuminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>Luminance of an sRGB colour, 0 for black to 1 for white; alpha is not looked at.</summary>
    public static float RelativeLuminance(Color c) => (0.2126f * Linear(c.r)) + (0.7152f * Linear(c.g)) + (0.0722f * Linear(c.b));

    private static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
}
