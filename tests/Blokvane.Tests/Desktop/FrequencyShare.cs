using Blokvane.Engine.Audio;

namespace Blokvane.Tests.Desktop;

/// <summary>Where a clip's energy lies in frequency: the power at each frequency, by a plain radix-2 FFT of the whole clip.</summary>
internal static class FrequencyShare
{
    /// <summary>The share of the clip's energy at frequencies above <paramref name="hz"/>, played at a pitch.</summary>
    /// <remarks>A clip played at pitch p sounds each of its frequencies p times as high.</remarks>
    public static double ShareAbove(SoundClip clip, double hz, double pitch = 1)
    {
        var power = Power(clip.samples);
        int n = (power.Length - 1) * 2;
        double binHz = (double)clip.sampleRate / n;
        double above = 0, total = 0;
        for (int k = 0; k < power.Length; k++)
        {
            total += power[k];
            if (k * binHz * pitch > hz) above += power[k];
        }
        return total > 0 ? above / total : 0;
    }

    /// <summary>The one-sided power of each frequency bin, the clip padded with silence to a power of two.</summary>
    private static double[] Power(float[] samples)
    {
        int n = 1;
        while (n < samples.Length) n <<= 1;
        var re = new double[n];
        var im = new double[n];
        for (int i = 0; i < samples.Length; i++) re[i] = samples[i];
        Fft(re, im);
        var power = new double[(n / 2) + 1];
        for (int k = 0; k <= n / 2; k++) power[k] = (re[k] * re[k]) + (im[k] * im[k]);
        return power;
    }

    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = -2 * Math.PI / len;
            double wr = Math.Cos(angle), wi = Math.Sin(angle);
            for (int start = 0; start < n; start += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = start + k, b = a + (len / 2);
                    double tr = (re[b] * cr) - (im[b] * ci);
                    double ti = (re[b] * ci) + (im[b] * cr);
                    re[b] = re[a] - tr;
                    im[b] = im[a] - ti;
                    re[a] += tr;
                    im[a] += ti;
                    double next = (cr * wr) - (ci * wi);
                    ci = (cr * wi) + (ci * wr);
                    cr = next;
                }
            }
        }
    }
}
