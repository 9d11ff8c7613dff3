using System.Globalization;
using System.Text;

namespace Blokvane.Engine;

/// <summary>
/// Input as a message may quote it: a table cell, a settings value, a command-line word can be megabytes long or hold
/// terminal escapes, and a log line must stay one short line that a console shows as it is. Control characters are
/// written as escapes (\n, \x1B) and only the first <see cref="MaxChars"/> characters are kept, with the full length
/// said after them.
/// </summary>
public static class Quoted
{
    /// <summary>Characters of the input a message shows; enough for any cell or value a person writes.</summary>
    public const int MaxChars = 200;

    /// <summary>The text with its control characters escaped, cut after <paramref name="max"/> characters with its length noted.</summary>
    public static string Text(string? text, int max = MaxChars)
    {
        if (text is null) return "";
        int shown = Math.Min(text.Length, Math.Max(0, max));
        bool plain = shown == text.Length;
        for (int i = 0; plain && i < shown; i++) plain = !NeedsEscape(text[i]);
        if (plain) return text;
        var sb = new StringBuilder(shown + 40);
        for (int i = 0; i < shown; i++) Append(sb, text[i]);
        if (shown < text.Length) sb.Append(CultureInfo.InvariantCulture, $"… ({text.Length} characters)");
        return sb.ToString();
    }

    /// <summary>The text with its control characters escaped, whatever its length (for a line made of such parts).</summary>
    public static string Escaped(string text) => Text(text, int.MaxValue);

    private static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    private static void Append(StringBuilder sb, char c)
    {
        if (!NeedsEscape(c))
        {
            sb.Append(c);
            return;
        }
        switch (c)
        {
            case '\n': sb.Append("\\n"); break;
            case '\r': sb.Append("\\r"); break;
            case '\t': sb.Append("\\t"); break;
            case '\0': sb.Append("\\0"); break;
            default:
                sb.Append(c <= '\u00FF' ? string.Create(CultureInfo.InvariantCulture, $"\\x{(int)c:X2}") : string.Create(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}"));
                break;
        }
    }
}
