using System.Globalization;

namespace Tarn;

/// <summary>
/// Parse helpers for text from level tables and the remote configuration. Conversions are strict: a value that does
/// not parse raises an <see cref="ArgumentException"/> quoting the text and the caller's context, so a broken cell or
/// remote value can be found from the message alone. Other groups of helpers live in the sibling files.
/// </summary>
public static partial class ExtensionMethods
{
    /// <summary><paramref name="input"/> multiplied by itself <paramref name="power"/> times, starting from 1.</summary>
    public static int ToPowerOf(this int input, int power)
    {
        int result = 1;
        for (int i = 0; i < power; i++) result = unchecked(result * input);
        return result;
    }

    /// <summary>True when <paramref name="value"/> lies in [min, max], the bounds compared approximately.</summary>
    public static bool IsBetween(this float value, float min, float max) =>
        (value > min || Approximately(value, min)) && (value < max || Approximately(value, max));

    /// <summary>Equal within a millionth of the larger magnitude, or within a few of the smallest floats near zero.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    /// <summary>
    /// Trims the text, splits it at every separator (n separators always give n + 1 pieces) and trims every piece,
    /// so white space around cells and around the whole text never matters.
    /// </summary>
    public static string[] TrimSplit(this string s, char separator)
    {
        var pieces = s.Trim().Split(separator);
        for (int i = 0; i < pieces.Length; i++) pieces[i] = pieces[i].Trim();
        return pieces;
    }

    /// <summary>The text with its first character in upper case; empty text stays empty.</summary>
    public static string UppercaseFirstLetter(this string s)
    {
        if (s.Length == 0) return s;
        return char.ToUpper(s[0], CultureInfo.CurrentCulture) + s[1..];
    }

    /// <summary>The numeric value of a character ('7' gives 7), truncated toward zero.</summary>
    public static int ToInt(this char c, string crashInfo)
    {
        double value = char.GetNumericValue(c);
        if (value < 0) throw new ArgumentException("Invalid conversion: char ('" + Quoted.Text(c.ToString()) + "') to int (" + crashInfo + ")");
        return (int)value;
    }

    /// <summary>A decimal 32-bit integer, white space and a sign allowed around the digits.</summary>
    public static int ToInt(this string s, string crashInfo)
    {
        if (int.TryParse(s, NumberStyles.Integer, CultureInfo.CurrentCulture, out int value)) return value;
        throw new ArgumentException("Invalid conversion: string (\"" + Quoted.Text(s) + "\") to int (" + crashInfo + ")");
    }

    /// <summary>A 32-bit float; empty text is 0.</summary>
    public static float ToFloat(this string s, string crashInfo)
    {
        if (s.Length == 0) return 0f;
        if (float.TryParse(s, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out float value)) return value;
        throw new ArgumentException("Invalid conversion: string (\"" + Quoted.Text(s) + "\") to float (" + crashInfo + ")");
    }

    /// <summary>A hexadecimal colour ("#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA"); the "#" may be left out.</summary>
    public static Color ToColor(this string s)
    {
        if (TryParseHtmlColor(s, out var color) || TryParseHtmlColor("#" + s, out color)) return color;
        throw new ArgumentException("Invalid conversion: string (\"" + Quoted.Text(s) + "\") to color");
    }

    private static bool TryParseHtmlColor(string s, out Color color)
    {
        color = default;
        if (s.Length < 2 || s[0] != '#') return false;
        var digits = s.AsSpan(1);
        Span<int> channels = stackalloc int[4];
        channels[3] = 255;
        switch (digits.Length)
        {
            case 3 or 4:
                for (int i = 0; i < digits.Length; i++)
                {
                    int d = HexValue(digits[i]);
                    if (d < 0) return false;
                    channels[i] = d * 17; // one digit stands for a doubled pair: F is FF
                }
                break;
            case 6 or 8:
                for (int i = 0; i < digits.Length / 2; i++)
                {
                    int hi = HexValue(digits[2 * i]), lo = HexValue(digits[(2 * i) + 1]);
                    if (hi < 0 || lo < 0) return false;
                    channels[i] = (hi * 16) + lo;
                }
                break;
            default:
                return false;
        }
        color = new Color(channels[0] / 255f, channels[1] / 255f, channels[2] / 255f, channels[3] / 255f);
        return true;
    }

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
