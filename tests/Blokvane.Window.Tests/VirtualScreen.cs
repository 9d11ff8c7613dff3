using System.Runtime.CompilerServices;
using System.Diagnostics;

namespace Blokvane.Window.Tests;

/// <summary>
/// An X server of its own for one test: a screen of a chosen size and scale factor (the desktop's Xft.dpi, which GLFW
/// reads for the window's content scale, with the screen's density to match), standing in for a player's monitor.
/// </summary>
internal sealed class VirtualScreen : IDisposable
{
    public const string XvfbPath = "/usr/bin/Xvfb";

    private readonly Process _server;

    public VirtualScreen(int width, int height, float scale = 1f)
    {
        (this.width, this.height) = (width, height);
        int dpi = (int)MathF.Round(96 * scale);
        for (int attempt = 0; ; attempt++)
        {
            // A display number no other server holds, far above the ones xvfb-run picks.
            number = 300 + Random.Shared.Next(600);
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}")) continue;
            var psi = new ProcessStartInfo(XvfbPath) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // -noreset: a property set by a client that has left (the scale below) stays for the game.
            foreach (var a in new[] { display, "-screen", "0", $"{width}x{height}x24", "-dpi", dpi.ToString(System.Globalization.CultureInfo.InvariantCulture), "-noreset", "-nolisten", "tcp" })
                psi.ArgumentList.Add(a);
            _server = Process.Start(psi)!;
            _server.BeginErrorReadLine();
            _server.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!_server.HasExited && !File.Exists($"/tmp/.X11-unix/X{number}") && DateTime.UtcNow < deadline) Thread.Sleep(20);
            if (!_server.HasExited && File.Exists($"/tmp/.X11-unix/X{number}")) break;
            if (!_server.HasExited) _server.Kill();
            _server.Dispose();
            if (attempt >= 5) throw new InvalidOperationException("no virtual X server could be started");
        }
        if (scale != 1f) Tool("/usr/bin/xprop", "-root", "-f", "RESOURCE_MANAGER", "8s", "-set", "RESOURCE_MANAGER", $"Xft.dpi:\t{dpi}\n");
    }

    public int number { get; }

    public int width { get; }

    public int height { get; }

    public string display => $":{number}";

    /// <summary>Runs an X client on this screen and returns what it printed.</summary>
    public string Tool(string path, params string[] args)
    {
        var psi = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var process = Process.Start(psi)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(30_000))
        {
            process.Kill();
            throw new TimeoutException($"{path} {string.Join(' ', args)} did not answer within 30 s");
        }
        if (process.ExitCode != 0) throw new InvalidOperationException($"{path} {string.Join(' ', args)} failed: {stderr.Result}");
        return stdout.Result;
    }

    public void Dispose()
    {
        try
        {
            if (!_server.HasExited)
            {
                _server.Kill();
                _server.WaitForExit(10_000);
            }
        }
        finally
        {
            _server.Dispose();
        }
    }
}

/// <summary>A test on screens of its own: needs Xvfb, xdotool and xprop (.ci/run installs them; elsewhere their absence skips it).</summary>
public sealed class VirtualScreenFactAttribute : FactAttribute
{
    public VirtualScreenFactAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber) =>
        this.SkipAtStartUnless(typeof(VirtualScreenAvailability), nameof(VirtualScreenAvailability.ready), VirtualScreenAvailability.Needs);
}

public sealed class VirtualScreenTheoryAttribute : TheoryAttribute
{
    public VirtualScreenTheoryAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber) =>
        this.SkipAtStartUnless(typeof(VirtualScreenAvailability), nameof(VirtualScreenAvailability.ready), VirtualScreenAvailability.Needs);
}

/// <summary>What a test on screens of its own needs, checked as it starts (the runner reads it by name).</summary>
public static class VirtualScreenAvailability
{
    public const string Needs = "needs Linux with Xvfb, xdotool and xprop installed: virtual screens are X servers of the test's own";

    public static bool ready => RunTimeSkip.Check(
        OperatingSystem.IsLinux()
        && (WindowAvailability.isCi || (File.Exists(VirtualScreen.XvfbPath) && File.Exists(XdoTool.Path) && File.Exists(PublishedBuildTests.XpropPath))),
        Needs);
}
