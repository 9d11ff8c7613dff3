using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Blokvane.Engine;
using Tarn;

namespace Blokvane.Bench;

/// <summary>
/// Cost of a full headless frame of the real game while the player drags: the game scene on a chosen level, the
/// finger held down and wiggled (so the highlight rays are cast every frame) while saws spin, movers travel and presses
/// cycle. Headless frames draw nothing, so the time is the game's logic and physics. Reports microseconds and bytes
/// per frame; the ray caster's found list is the one allocation a frame may make while the pointer is held.
/// </summary>
internal static class PlayBenchmark
{
    public static int Run(ReadOnlySpan<string> args)
    {
        int level = 1, frames = 6000, warmup = 1200;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--level": level = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        using var host = new HeadlessHost();
        host.services.log.quiet = true;
        GameStart.Prepare(host.runtime);
        host.services.settings.SetInt("level", level);
        Scenes.Register(host.runtime);
        host.runtime.LoadSceneNow(Scenes.Game);
        host.RunFrames(10);
        var centre = new Vector2(host.backend.screenWidth / 2f, host.backend.screenHeight * 0.45f);
        host.Press(centre);
        int blocks = LevelGenerator.friends.Count + LevelGenerator.enemies.Count;

        // Under one board unit either way: the finger moves every frame but the figure stays clear of everything.
        float wiggle = 0.8f / 27f * host.backend.screenWidth;
        void Frame(int i)
        {
            host.pointer.MoveTo(centre + new Vector2(wiggle * MathF.Sin(i * 0.05f), 0));
            host.runtime.RunFrame();
        }
        for (int i = 0; i < warmup; i++) Frame(i);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Frame(warmup + i);
        watch.Stop();
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - bytes0) / (double)frames;
        double micros = watch.Elapsed.TotalMicroseconds / frames;
        Console.WriteLine($"level {LevelGenerator.LevelString}: {blocks} blocks, {LevelGenerator.destructors.Count} destructors, {DestructorRaycaster.rays.Count} rays");
        Console.WriteLine($"  {micros:F1} us per frame (logic and physics), {bytes:F0} bytes per frame while dragging");
        Console.WriteLine($"  still playing: {GameManager.IsPlaying}");
        return 0;
    }
}
