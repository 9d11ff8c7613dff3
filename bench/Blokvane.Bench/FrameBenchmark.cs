using BenchmarkDotNet.Attributes;
using Blokvane.Engine;

namespace Blokvane.Bench;

/// <summary>
/// Cost of one engine frame (<see cref="FrameScene"/>) at 300 and 3,000 blocks: median microseconds and allocated
/// bytes per frame, after enough frames for the JIT to reach its optimised tier.
/// </summary>
public class FrameBenchmark
{
    /// <summary>Medians before the per-frame walks were bounded (same machine, same bench): 300 and 3,000 blocks.</summary>
    private const double Before300 = 61.1, Before3000 = 588.1;

    private HeadlessHost? _host;

    [Params(300, 3000)]
    public int Blocks { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        FrameScene.Build(_host.runtime, Blocks);
        _host.RunFrames(3000);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark]
    public void Frame() => _host!.runtime.RunFrame();

    public static int Run()
    {
        var summary = Bdn.Run<FrameBenchmark>(Bdn.Steady);
        var (small, smallBytes) = Bdn.Result(summary, nameof(Frame), nameof(Blocks), 300);
        var (large, largeBytes) = Bdn.Result(summary, nameof(Frame), nameof(Blocks), 3000);
        Console.WriteLine();
        Console.WriteLine($"frame: 300 blocks {small:F1} µs, {smallBytes:F0} bytes; 3,000 blocks {large:F1} µs, {largeBytes:F0} bytes (medians; before: {Before300:F1} and {Before3000:F1} µs)");
        bool ok = Goal.AtMost("3,000-block frame", large, 200, "µs");
        ok &= Goal.AtMost("300-block frame (no slower than before)", small, Before300, "µs");
        ok &= Goal.AtMost("bytes allocated per frame (300 and 3,000 blocks)", Math.Max(smallBytes, largeBytes), 0, "bytes");
        return ok ? 0 : 1;
    }
}
