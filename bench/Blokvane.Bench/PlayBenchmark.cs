using System.Numerics;
using BenchmarkDotNet.Attributes;
using Blokvane.Engine;
using Tarn;
using Tarn.AutoPlay;

namespace Blokvane.Bench;

/// <summary>
/// Cost of a full headless frame of the real game while the player drags: the game scene on a chosen level (boss
/// levels too), the finger held down and wiggled (so the highlight rays are cast every frame) while saws spin, movers
/// travel and presses cycle. Headless frames draw nothing, so the time is the game's logic and physics.
/// </summary>
public class PlayBenchmark
{
    private static string s_level = "001";
    private HeadlessHost? _host;
    private Vector2 _centre;
    private float _wiggle;
    private int _frame;

    public static IEnumerable<string> Levels => [s_level];

    [ParamsSource(nameof(Levels))]
    public string Level { get; set; } = "001";

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.services.log.quiet = true;
        LevelPlaythrough.BootGame(_host);
        LevelPlaythrough.LoadLevel(Level, LevelSet.IsBoss(Level));
        _host.RunFrames(10);
        _centre = new Vector2(_host.backend.screenWidth / 2f, _host.backend.screenHeight * 0.45f);
        _host.Press(_centre);
        // Under one board unit either way: the finger moves every frame but the figure stays clear of everything.
        _wiggle = 0.8f / 27f * _host.backend.screenWidth;
        for (int i = 0; i < 1200; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        s_report = $"level {LevelGenerator.LevelString}: {LevelGenerator.friends.Count + LevelGenerator.enemies.Count} blocks, {LevelGenerator.destructors.Count} destructors, {DestructorRaycaster.rays.Count} rays; still playing after the run: {GameManager.IsPlaying}";
        _host?.Dispose();
    }

    private static string s_report = "";

    [Benchmark]
    public void Frame()
    {
        _host!.pointer.MoveTo(_centre + new Vector2(_wiggle * MathF.Sin(_frame++ * 0.05f), 0));
        _host.runtime.RunFrame();
    }

    public static int Run(string level)
    {
        s_level = level;
        var known = LevelPlaythrough.ShippedLevels().Select(l => l.level).ToList();
        if (!known.Contains(s_level))
        {
            Console.Error.WriteLine($"no level {s_level}; the shipped levels are {string.Join(' ', known)}");
            return 2;
        }
        var summary = Bdn.Run<PlayBenchmark>(Bdn.Steady);
        var (micros, bytes) = Bdn.Result(summary, nameof(Frame));
        Console.WriteLine();
        Console.WriteLine(s_report);
        Console.WriteLine($"play: {micros:F1} µs per frame (median, logic and physics), {bytes:F0} bytes per frame while dragging");
        // The game's own work in a window frame has 8 ms (the rest of 16.7 is the drawing's); logic is one part of it.
        bool ok = Goal.AtMost("logic frame while dragging, within the frame's 8 ms work budget", micros, 8000, "µs");
        ok &= Goal.AtMost("bytes allocated per frame while dragging", bytes, 0, "bytes");
        return ok ? 0 : 1;
    }
}
