using System.Globalization;
using Blokvane.Engine;

namespace Tarn.Authoring;

/// <summary>
/// How far apart two colours look, with the colours taken as sRGB as the level tables and themes write them, in CIE
/// Lab (D65 white). <see cref="Ciede2000"/> is the measure the level rules use: it weighs hue, chroma and lightness as
/// the eye does, so that a difference of 1 means about the same everywhere in the colour space. About 1 to 2 is the
/// least difference an eye sees side by side; two block colours need far more to be told apart at a glance.
/// <see cref="DeltaE"/> (CIE76, the straight distance in Lab) overstates differences among saturated colours.
/// </summary>
public static class ColourDifference
{
    /// <summary>D65 reference white, the white point of sRGB.</summary>
    private const double Xn = 0.95047, Yn = 1.0, Zn = 1.08883;

    /// <summary>CIE76: the straight distance in Lab.</summary>
    public static double DeltaE(Color a, Color b)
    {
        var (l1, a1, b1) = Lab(a);
        var (l2, a2, b2) = Lab(b);
        return Math.Sqrt(((l1 - l2) * (l1 - l2)) + ((a1 - a2) * (a1 - a2)) + ((b1 - b2) * (b1 - b2)));
    }

    /// <summary>CIEDE2000 of two sRGB colours; alpha is ignored.</summary>
    public static double Ciede2000(Color a, Color b) => Ciede2000(Lab(a), Lab(b));

    /// <summary>
    /// CIEDE2000 of two Lab colours, with the reference weights kL = kC = kH = 1 (Sharma, Wu and Dalal 2005 give the
    /// formula step by step, with the test pairs the tests use).
    /// </summary>
    public static double Ciede2000((double l, double a, double b) x, (double l, double a, double b) y)
    {
        const double Pow25To7 = 6103515625.0; // 25^7
        double c1 = Math.Sqrt((x.a * x.a) + (x.b * x.b)), c2 = Math.Sqrt((y.a * y.a) + (y.b * y.b));
        double cMean = (c1 + c2) / 2, cMean7 = Math.Pow(cMean, 7);
        double g = 0.5 * (1 - Math.Sqrt(cMean7 / (cMean7 + Pow25To7)));
        double a1 = (1 + g) * x.a, a2 = (1 + g) * y.a;
        double c1p = Math.Sqrt((a1 * a1) + (x.b * x.b)), c2p = Math.Sqrt((a2 * a2) + (y.b * y.b));
        double h1p = Hue(x.b, a1), h2p = Hue(y.b, a2);

        double dL = y.l - x.l, dC = c2p - c1p;
        double dh = 0;
        if (c1p * c2p != 0)
        {
            dh = h2p - h1p;
            if (dh > 180) dh -= 360;
            else if (dh < -180) dh += 360;
        }
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));

        double lMean = (x.l + y.l) / 2, cpMean = (c1p + c2p) / 2;
        double hMean = h1p + h2p;
        if (c1p * c2p != 0)
        {
            if (Math.Abs(h1p - h2p) <= 180) hMean /= 2;
            else hMean = hMean < 360 ? (hMean + 360) / 2 : (hMean - 360) / 2;
        }
        double t = 1 - (0.17 * Math.Cos(Rad(hMean - 30))) + (0.24 * Math.Cos(Rad(2 * hMean)))
            + (0.32 * Math.Cos(Rad((3 * hMean) + 6))) - (0.20 * Math.Cos(Rad((4 * hMean) - 63)));
        double dTheta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        double cpMean7 = Math.Pow(cpMean, 7);
        double rc = 2 * Math.Sqrt(cpMean7 / (cpMean7 + Pow25To7));
        double l50 = (lMean - 50) * (lMean - 50);
        double sl = 1 + (0.015 * l50 / Math.Sqrt(20 + l50));
        double sc = 1 + (0.045 * cpMean);
        double sh = 1 + (0.015 * cpMean * t);
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        double fl = dL / sl, fc = dC / sc, fh = dH / sh;
        return Math.Sqrt((fl * fl) + (fc * fc) + (fh * fh) + (rt * fc * fh));
    }

    /// <summary>CIE L*, a*, b* of an sRGB colour; alpha is ignored.</summary>
    public static (double l, double a, double b) Lab(Color c) => LabOfLinear(Linear(c.r), Linear(c.g), Linear(c.b));

    /// <summary>CIE L*, a*, b* of linear sRGB values.</summary>
    public static (double l, double a, double b) LabOfLinear(double r, double g, double bl)
    {
        double x = (0.4124564 * r) + (0.3575761 * g) + (0.1804375 * bl);
        double y = (0.2126729 * r) + (0.7151522 * g) + (0.0721750 * bl);
        double z = (0.0193339 * r) + (0.1191920 * g) + (0.9503041 * bl);
        double fx = F(x / Xn), fy = F(y / Yn), fz = F(z / Zn);
        return ((116 * fy) - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    /// <summary>The colour as "#RRGGBB", each channel rounded to the nearest step of 255.</summary>
    public static string Hex(Color c) =>
        string.Create(CultureInfo.InvariantCulture, $"#{Byte(c.r):X2}{Byte(c.g):X2}{Byte(c.b):X2}");

    /// <summary>An sRGB channel (0..1) decoded to linear light.</summary>
    public static double Linear(float v)
    {
        double c = Math.Clamp(v, 0f, 1f);
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }

    private static int Byte(float v) => Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Hue angle in degrees, 0..360; 0 for a grey.</summary>
    private static double Hue(double b, double a)
    {
        if (a == 0 && b == 0) return 0;
        double h = Math.Atan2(b, a) * 180 / Math.PI;
        return h < 0 ? h + 360 : h;
    }

    private static double Rad(double degrees) => degrees * Math.PI / 180;

    private static double F(double t) =>
        t > 216.0 / 24389.0 ? Math.Cbrt(t) : ((24389.0 / 27.0 * t) + 16) / 116;
}
