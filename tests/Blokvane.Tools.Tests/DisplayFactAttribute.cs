namespace Blokvane.Tools.Tests;

/// <summary>A test that opens a window: skipped where there is no X display (the suite runs under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "The window tools are checked on Linux.";
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "No X display: run the tests under xvfb-run.";
    }
}
