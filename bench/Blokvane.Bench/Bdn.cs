using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Blokvane.Bench;

/// <summary>
/// BenchmarkDotNet as the micro benchmarks use it: in this process (the game's statics and the scenes are built by the
/// benchmark's set-up, and a separate build of the bench would only cost time), with the memory diagnoser, and the
/// numbers read back from the summary so the verdicts are made from the very figures the table shows.
/// </summary>
internal static class Bdn
{
    /// <summary>A job for calls of a few microseconds and up: enough iterations for a steady median.</summary>
    public static Job Steady => Job.Default
        .WithToolchain(InProcessEmitToolchain.Instance)
        .WithWarmupCount(4)
        .WithIterationCount(15)
        .WithId("steady");

    /// <summary>
    /// One call per iteration, for cases that need a fresh set-up before every call. No collection is forced before
    /// each iteration: with a single call per iteration that would time a call into caches a full collection just
    /// emptied, which no frame of the game sees.
    /// </summary>
    public static Job OneShot(int iterations) => Job.Default
        .WithToolchain(InProcessEmitToolchain.Instance)
        .WithGcForce(false)
        .WithInvocationCount(1)
        .WithUnrollFactor(1)
        .WithWarmupCount(10)
        .WithIterationCount(iterations)
        .WithId("one-shot");

    public static Summary Run<T>(Job job)
    {
        var config = ManualConfig.CreateEmpty()
            .AddJob(job)
            .AddDiagnoser(MemoryDiagnoser.Default)
            .AddColumnProvider(DefaultColumnProviders.Instance)
            .AddLogger(ConsoleLogger.Default)
            .WithArtifactsPath(Path.Combine(Path.GetTempPath(), "blokvane-bdn"))
            .WithOptions(ConfigOptions.DisableLogFile);
        return BenchmarkRunner.Run<T>(config);
    }

    /// <summary>The median in microseconds and the bytes allocated per call of one benchmark case.</summary>
    public static (double micros, double bytes) Result(Summary summary, string method, string? parameter = null, object? value = null)
    {
        foreach (var report in summary.Reports)
        {
            var bc = report.BenchmarkCase;
            if (bc.Descriptor.WorkloadMethod.Name != method) continue;
            if (parameter is not null && !Equals(bc.Parameters[parameter]?.ToString(), value?.ToString())) continue;
            if (report.ResultStatistics is null) throw new InvalidOperationException($"{method} produced no result.");
            double bytes = report.GcStats.GetBytesAllocatedPerOperation(bc) ?? double.NaN;
            return (report.ResultStatistics.Median / 1000.0, bytes);
        }
        throw new InvalidOperationException($"No result for {method} {parameter} {value}.");
    }
}

/// <summary>One goal of a benchmark, printed with the measured value, its ratio to the goal and the verdict.</summary>
internal static class Goal
{
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    /// <summary>Prints "goal: … measured … (ratio) met|MISSED" and returns whether it was met.</summary>
    public static bool AtMost(string what, double measured, double limit, string unit)
    {
        bool met = measured <= limit;
        string ratio = limit > 0 ? string.Create(C, $"{measured / limit:F2}× the limit") : "the limit is none at all";
        Console.WriteLine(string.Create(C, $"  goal: {what} ≤ {limit:0.###} {unit}: measured {measured:0.###} {unit} ({ratio}): {(met ? "met" : "MISSED")}"));
        return met;
    }

    /// <summary>A ratio goal: measured ÷ baseline at most the limit.</summary>
    public static bool RatioAtMost(string what, double measured, double baseline, double limit)
    {
        double ratio = measured / baseline;
        bool met = ratio <= limit;
        Console.WriteLine(string.Create(C, $"  goal: {what} ≤ {limit:0.##}×: measured {ratio:F2}× ({measured:0.###} against {baseline:0.###}): {(met ? "met" : "MISSED")}"));
        return met;
    }
}
