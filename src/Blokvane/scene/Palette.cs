/*
 * Holds a few fixed scene colours, given as red, green and blue fractions, in shared read-only
 * fields.
 */
namespace Tarn;

/// <summary>Scene colours that no theme sets.</summary>
public static class Palette
{
    public static readonly Color SplashBackground = new(0.16f, 0.19f, 0.27f);
    public static readonly Color Platform = new(0.93f, 0.94f, 0.96f);
    public static readonly Color Steel = new(0.72f, 0.75f, 0.8f);
    public static readonly Color DarkSteel = new(0.3f, 0.32f, 0.36f);
}
