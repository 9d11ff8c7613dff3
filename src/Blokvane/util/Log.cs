using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Tarn;

/// <summary>
/// Colour-tagged diagnostic lines for the development console. A method trace is coloured by the class it comes from
/// (level construction yellow, game flow cyan, user interface green, the rest white). The device variants write the
/// message unchanged.
/// </summary>
public static class Log
{
    public static readonly Color levelGeneratorLogColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Color gameManagerLogColor = new(0f, 1f, 1f, 1f);
    public static readonly Color uiManagerLogColor = new(0f, 1f, 0f, 1f);
    public static readonly Color otherClassLogColor = new(1f, 1f, 1f, 1f);
    public static readonly Color debugLogColor = new(0.6f, 0.6f, 1f, 1f);

    /// <summary>The local clock of the time stamps; tests set a fixed time.</summary>
    internal static Func<DateTime> now = static () => DateTime.Now;

    internal static void ResetStatics() => now = static () => DateTime.Now;

    public static void EditorLog<T>(T message) => Write(Format(debugLogColor, Stamp() + ": " + message));

    /// <summary>Names the calling class and method, coloured by the class.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void MethodLog()
    {
        // DiagnosticMethodInfo survives trimming and ahead-of-time compilation, where a frame's MethodBase may not.
        var method = DiagnosticMethodInfo.Create(new StackFrame(1, false));
        string className = SimpleTypeName(method?.DeclaringTypeName) ?? "null";
        string methodName = method?.Name ?? "null";
        Write(Format(ColorFor(className), Stamp() + ": " + className + "/" + methodName));
    }

    /// <summary>"Tarn.Outer+Inner" → "Inner", the name a type gives itself.</summary>
    private static string? SimpleTypeName(string? fullName)
    {
        if (fullName is null) return null;
        int args = fullName.IndexOf('[', StringComparison.Ordinal);
        if (args >= 0) fullName = fullName[..args];
        int cut = fullName.LastIndexOfAny(['.', '+']);
        return cut < 0 ? fullName : fullName[(cut + 1)..];
    }

    public static void AndroidLog<T>(T message) => Write(message?.ToString() ?? "");

    public static void IOSLog<T>(T message) => Write(message?.ToString() ?? "");

    /// <summary>First match wins, as plain substrings of the lower-cased name: "level", then "game", then "ui".</summary>
    public static Color ColorFor(string className)
    {
        var lower = className.ToLowerInvariant();
        if (lower.Contains("level", StringComparison.Ordinal)) return levelGeneratorLogColor;
        if (lower.Contains("game", StringComparison.Ordinal)) return gameManagerLogColor;
        if (lower.Contains("ui", StringComparison.Ordinal)) return uiManagerLogColor;
        return otherClassLogColor;
    }

    /// <summary>Wraps the body in a colour tag, each channel × 255 truncated to two upper-case hex digits.</summary>
    public static string Format(Color color, string body) => string.Format(
        CultureInfo.InvariantCulture,
        "<color=#{0:X2}{1:X2}{2:X2}>{3}</color>",
        (int)(color.r * 255f), (int)(color.g * 255f), (int)(color.b * 255f), body);

    private static string Stamp() => now().ToString(".fff", CultureInfo.InvariantCulture);

    private static void Write(string line)
    {
        if (GameServices.current is { } services) services.log.Info(line);
        else Console.WriteLine(line);
    }
}
