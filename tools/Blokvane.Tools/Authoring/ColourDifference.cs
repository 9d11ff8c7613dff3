using System.Globalization;
using Blokvane.Engine;

namespace Tarn.Authoring;

/// <summary>
/// How far apart two colours look: CIE76, the straight distance in CIE Lab (D65 white), with the colours taken as
/// sRGB as the level tables and themes write them. About 2 is the least difference an eye sees side by side; below 25
/// two colours of blocks on the board are easily mistaken at a glance.
/// </summary>
public static class ColourDifference
{
    /// <summary>D65 reference white, the white point of sRGB.</summary>
    private const double Xn = 0.95047, Yn = 1.0, Zn = 1.08883;

    public static double DeltaE(Color a, Color b)
    {
        var (l1, a1, b1) = Lab(a);
        var (l2, a2, b2) = Lab(b);
        return Math.Sqrt(((l1 - l2) * (l1 - l2)) + ((a1 - a2) * (a1 - a2)) + ((b1 - b2) * (b1 - b2)));
    }

    /// <summary>CIE L*, a*, b* of an sRGB colour; alpha is ignored.</summary>
    public static (double l, double a, double b) Lab(Color c)
    {
        double r = Linear(c.r), g = Linear(c.g), bl = Linear(c.b);
        double x = (0.4124564 * r) + (0.3575761 * g) + (0.1804375 * bl);
        double y = (0.2126729 * r) + (0.7151522 * g) + (0.0721750 * bl);
        double z = (0.0193339 * r) + (0.1191920 * g) + (0.9503041 * bl);
        double fx = F(x / Xn), fy = F(y / Yn), fz = F(z / Zn);
        return ((116 * fy) - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    /// <summary>The colour as "#RRGGBB", each channel rounded to the nearest step of 255.</summary>
    public static string Hex(Color c) =>
        string.Create(CultureInfo.InvariantCulture, $"#{Byte(c.r):X2}{Byte(c.g):X2}{Byte(c.b):X2}");

    private static int Byte(float v) => Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static double Linear(float v)
    {
        double c = Math.Clamp(v, 0f, 1f);
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }

    private static double F(double t) =>
        t > 216.0 / 24389.0 ? Math.Cbrt(t) : ((24389.0 / 27.0 * t) + 16) / 116;
}
