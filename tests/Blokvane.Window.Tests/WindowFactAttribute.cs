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
    public static string? skipReason
    {
        get
        {
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)) return null;
            var why = DisplayProbe.WhyNoDisplay();
            return why is null ? null : why + " Run under xvfb-run to include the window tests.";
        }
    }
}
