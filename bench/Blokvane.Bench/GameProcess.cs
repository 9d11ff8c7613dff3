using System.Diagnostics;

namespace Blokvane.Bench;

/// <summary>Runs the game, or this bench, as a child process in the same display, and times it.</summary>
internal static class GameProcess
{
    /// <summary>The game's executable beside the bench's (the bench builds it as a reference).</summary>
    public static string GamePath => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Blokvane.exe" : "Blokvane");

    public static string BenchPath => Environment.ProcessPath ?? throw new InvalidOperationException("No path of the bench process.");

    /// <summary>Starts a program and waits for it; returns its exit code, the seconds from start to exit and its output.</summary>
    public static (int code, double seconds, string output) Run(string program, IEnumerable<string> args, int timeoutSeconds = 600) =>
        Run(program, args, out _, timeoutSeconds);

    /// <summary>As above; also the stopwatch's reading just before the start, for the child's own readings of the same clock.</summary>
    public static (int code, double seconds, string output) Run(string program, IEnumerable<string> args, out long started, int timeoutSeconds = 600)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        long t0 = Stopwatch.GetTimestamp();
        started = t0;
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{program} did not start.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} ran longer than {timeoutSeconds} s.");
        }
        double seconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        return (process.ExitCode, seconds, stdout.Result + stderr.Result);
    }

    public static string TempFolder(string what) => Path.Combine(Path.GetTempPath(), $"blokvane-{what}-{Guid.NewGuid():N}");
}
