using System.Diagnostics;
using System.Globalization;
using Blokvane.Engine;
using Tarn.AutoPlay;

namespace Blokvane.Bench;

/// <summary>
/// The whole shipped level set played by the automatic player through the headless game, as the test suite plays it:
/// wall time, CPU time of the process, frames and drags, and the slowest levels. Goal: under a minute of CPU.
/// </summary>
internal static class AutoPlayBenchmark
{
    private const double GoalCpuSeconds = 60;

    public static int Run(bool verbose)
    {
        var process = Process.GetCurrentProcess();
        var cpuBefore = process.TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        List<PlaythroughResult> results;
        using (var host = new HeadlessHost())
        {
            results = LevelPlaythrough.PlayAll(host, r =>
            {
                if (verbose) Console.WriteLine(r);
            });
        }
        watch.Stop();
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpuBefore).TotalSeconds;
        long frames = results.Sum(r => r.frames);
        int failed = results.Count(r => !r.finished);
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"autoplay-all: {results.Count} levels, {results.Sum(r => r.stepsCompleted)} steps, {frames} frames ({frames / 60.0:F0} s of game time), {results.Sum(r => r.drags)} drags"));
        Console.WriteLine(string.Create(c, $"  wall {watch.Elapsed.TotalSeconds:F2} s, CPU {cpu:F2} s (goal under {GoalCpuSeconds:F0} s), {watch.Elapsed.TotalMilliseconds * 1000 / Math.Max(1, frames):F1} µs per frame"));
        foreach (var r in results.OrderByDescending(r => r.frames).Take(3)) Console.WriteLine($"  longest: {r}");
        foreach (var r in results.Where(r => !r.finished)) Console.WriteLine($"  NOT FINISHED: {r}");
        return failed == 0 && cpu < GoalCpuSeconds ? 0 : 1;
    }
}
