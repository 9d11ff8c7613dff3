using System.Runtime.CompilerServices;
using Blokvane.Engine.Raylib;

namespace Blokvane.Window.Tests;

/// <summary>
/// A test that needs a real window. Without a display it skips as it starts, with the reason printed, so a developer
/// without X still gets a clean run and sees why; under CI (CI=true) it always runs, so a broken virtual display fails
/// loudly instead of hiding as a skip.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber) => this.SkipAtStartUnless(typeof(WindowAvailability), nameof(WindowAvailability.display), WindowAvailability.NoDisplay);

    /// <summary>The test presses real keys with xdotool (.ci/run installs it; elsewhere its absence skips the test).</summary>
    public bool needsXdotool
    {
        get => SkipUnless == nameof(WindowAvailability.displayAndXdotool);
        init
        {
            if (value) this.SkipAtStartUnless(typeof(WindowAvailability), nameof(WindowAvailability.displayAndXdotool), WindowAvailability.NoDisplayOrXdotool);
        }
    }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber) => this.SkipAtStartUnless(typeof(WindowAvailability), nameof(WindowAvailability.display), WindowAvailability.NoDisplay);
}

/// <summary>What the window tests need, checked as each test starts (the runner reads these by name).</summary>
public static class WindowAvailability
{
    public const string NoDisplay = "needs an X display: run under xvfb-run -a";
    public const string NoDisplayOrXdotool = "needs an X display and xdotool: install xdotool and run under xvfb-run -a";

    private static readonly Lazy<string?> _whyNoDisplay = new(DisplayProbe.WhyNoDisplay);

    public static bool isCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>A window can be opened, or CI insists on trying.</summary>
    public static bool display => RunTimeSkip.Check(isCi || _whyNoDisplay.Value is null, NoDisplay);

    public static bool displayAndXdotool => RunTimeSkip.Check(isCi || (_whyNoDisplay.Value is null && File.Exists(XdoTool.Path)), NoDisplayOrXdotool);

    /// <summary>Null when the window tests can run; otherwise why not.</summary>
    public static string? skipReason => isCi || _whyNoDisplay.Value is null ? null : NoDisplay + " (" + _whyNoDisplay.Value + ")";
}
