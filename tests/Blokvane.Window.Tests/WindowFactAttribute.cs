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

    public static string? skipReason
    {
        get
        {
            if (isCi) return null;
            var why = DisplayProbe.WhyNoDisplay();
            return why is null ? null : why + " Run under xvfb-run to include the window tests.";
        }
    }
}
