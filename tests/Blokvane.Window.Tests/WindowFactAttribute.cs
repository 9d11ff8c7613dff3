using Blokvane.Engine.Raylib;

namespace Blokvane.Window.Tests;

/// <summary>
/// A test that needs a real window. Without a display it is skipped, so a developer without X still gets a clean run;
/// under CI (CI=true) it always runs, so a broken virtual display fails loudly instead of hiding as a skip.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowAvailability.skipReason is { } why) Skip = why;
    }

    /// <summary>The test presses real keys with xdotool (.ci/run installs it; elsewhere its absence skips the test).</summary>
    public bool needsXdotool
    {
        get => false;
        init
        {
            if (value && Skip is null && !WindowAvailability.isCi && !File.Exists(XdoTool.Path)) Skip = "xdotool is not installed.";
        }
    }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowAvailability.skipReason is { } why) Skip = why;
    }
}

internal static class WindowAvailability
{
    public static bool isCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Asked once per test run: the answer must be the same when the tests are found and when they run (a theory found
    /// skipped but run unskipped gets no data rows), and each check is one more client of the X server, whose coming
    /// and going as the last client makes the server reset under the other tests' windows.
    /// </summary>
    public static string? skipReason => isCi ? null : Probed.Value;

    private static readonly Lazy<string?> Probed = new(static () =>
        DisplayProbe.WhyNoDisplay() is { } why ? why + " Run under xvfb-run to include the window tests." : null);
}
