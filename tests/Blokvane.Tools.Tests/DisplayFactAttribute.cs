using System.Runtime.CompilerServices;

namespace Blokvane.Tools.Tests;

/// <summary>
/// A test that opens a window: where there is no X display it skips as it starts and prints why (the suite runs under
/// xvfb-run).
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        this.SkipAtStartUnless(typeof(DisplayFactAttribute), nameof(display), Why);
    }

    private static string Why => OperatingSystem.IsLinux() ? "needs an X display: run under xvfb-run -a" : "needs Linux: the window tools are checked there";

    /// <summary>Checked as the test starts (the runner reads it by name).</summary>
    public static bool display => RunTimeSkip.Check(OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), Why);
}
