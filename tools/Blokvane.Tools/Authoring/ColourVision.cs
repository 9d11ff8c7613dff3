using Blokvane.Engine;

namespace Tarn.Authoring;

/// <summary>The kinds of colour vision the enemy colours are checked for.</summary>
public enum Vision
{
    Normal,
    /// <summary>No working long-wave (red) cones: about one man in a hundred.</summary>
    Protanopia,
    /// <summary>No working medium-wave (green) cones: the most common kind among men.</summary>
    Deuteranopia,
    /// <summary>No working short-wave (blue) cones: rare, and the same in women and men.</summary>
    Tritanopia,
}

/// <summary>
/// How a colour looks to a player whose cones of one kind are missing, by the physiological model of Machado, Oliveira
/// and Fernandes (2009) at full severity. The model is a 3 × 3 matrix on linear sRGB: the colour is decoded from its
/// sRGB curve, multiplied, clipped to the displayable range and encoded again.
/// </summary>
public static class ColourVision
{
    public static readonly Vision[] All = [Vision.Normal, Vision.Protanopia, Vision.Deuteranopia, Vision.Tritanopia];

    public static readonly Vision[] Dichromacies = [Vision.Protanopia, Vision.Deuteranopia, Vision.Tritanopia];

    // The published matrices for severity 1.0, row by row (output r, g, b from input r, g, b).
    private static readonly double[] Protan =
    [
        0.152286, 1.052583, -0.204868,
        0.114503, 0.786281, 0.099216,
        -0.003882, -0.048116, 1.051998,
    ];

    private static readonly double[] Deutan =
    [
        0.367322, 0.860646, -0.227968,
        0.280085, 0.672501, 0.047413,
        -0.011820, 0.042940, 0.968881,
    ];

    private static readonly double[] Tritan =
    [
        1.255528, -0.076749, -0.178779,
        -0.078411, 0.930809, 0.147602,
        0.004733, 0.691367, 0.303900,
    ];

    /// <summary>The name a report prints: "normal", "protanopia", …</summary>
    public static string Name(Vision v) => v.ToString().ToLowerInvariant();

    /// <summary>The colour as a player with this vision sees it; alpha is kept.</summary>
    public static Color Simulate(Color c, Vision v)
    {
        if (v == Vision.Normal) return c;
        var (r, g, b) = SimulateLinear(ColourDifference.Linear(c.r), ColourDifference.Linear(c.g), ColourDifference.Linear(c.b), v);
        return new Color((float)Encode(r), (float)Encode(g), (float)Encode(b), c.a);
    }

    /// <summary>The simulation on linear sRGB values, clipped to 0..1.</summary>
    public static (double r, double g, double b) SimulateLinear(double r, double g, double b, Vision v)
    {
        var m = v switch
        {
            Vision.Protanopia => Protan,
            Vision.Deuteranopia => Deutan,
            Vision.Tritanopia => Tritan,
            _ => null,
        };
        if (m is null) return (r, g, b);
        return (
            Math.Clamp((m[0] * r) + (m[1] * g) + (m[2] * b), 0, 1),
            Math.Clamp((m[3] * r) + (m[4] * g) + (m[5] * b), 0, 1),
            Math.Clamp((m[6] * r) + (m[7] * g) + (m[8] * b), 0, 1));
    }

    /// <summary>How far apart two colours look to a player with this vision: CIEDE2000 of both simulated.</summary>
    public static double Difference(Color a, Color b, Vision v) => ColourDifference.Ciede2000(SeenLab(a, v), SeenLab(b, v));

    /// <summary>CIE Lab of the colour as this vision sees it, worked out on linear values without rounding to 8 bits.</summary>
    public static (double l, double a, double b) SeenLab(Color c, Vision v)
    {
        var (r, g, b) = SimulateLinear(ColourDifference.Linear(c.r), ColourDifference.Linear(c.g), ColourDifference.Linear(c.b), v);
        return ColourDifference.LabOfLinear(r, g, b);
    }

    /// <summary>A linear value back on the sRGB curve.</summary>
    public static double Encode(double linear) =>
        linear <= 0.0031308 ? linear * 12.92 : (1.055 * Math.Pow(linear, 1 / 2.4)) - 0.055;
}
