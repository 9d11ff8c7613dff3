using System.Globalization;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Blokvane.Bench;

/// <summary>
/// Start-up: process start to the first presented frame and out, for the game (one frame, a fresh data folder, as a
/// first start) and for a bare Raylib-cs window that opens, presents one cleared frame and closes, interleaved in one
/// run; the median of each. Needs a display (xvfb-run).
/// </summary>
internal static class StartupBench
{
    private const double Goal = 1.6;

    public static int Run(ReadOnlySpan<string> args)
    {
        int rounds = 7;
        string game = GameProcess.GamePath;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--rounds": rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--game": game = args[i + 1]; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        var bare = new List<double>();
        var full = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            var b = GameProcess.Run(GameProcess.BenchPath, ["startup-bare"]);
            var folder = GameProcess.TempFolder("startup");
            var g = GameProcess.Run(game, ["--frames", "1", "--data-dir", folder]);
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
            if (b.code != 0 || g.code != 0)
            {
                Console.Error.WriteLine($"a start failed (bare {b.code}, game {g.code}):\n{b.output}\n{g.output}");
                return 1;
            }
            bare.Add(b.seconds);
            full.Add(g.seconds);
        }
        bare.Sort();
        full.Sort();
        double bareMedian = bare[bare.Count / 2], gameMedian = full[full.Count / 2];
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"start-up, process start to the first presented frame and exit, median of {rounds} interleaved runs"));
        Console.WriteLine(string.Create(c, $"  bare Raylib-cs window: {bareMedian * 1000:F0} ms (runs {string.Join(' ', bare.Select(s => (s * 1000).ToString("F0", c)))})"));
        Console.WriteLine(string.Create(c, $"  the game ({Path.GetFileName(Path.GetDirectoryName(game))}/{Path.GetFileName(game)}): {gameMedian * 1000:F0} ms (runs {string.Join(' ', full.Select(s => (s * 1000).ToString("F0", c)))})"));
        return Bench.Goal.RatioAtMost("the game's start against the bare window's", gameMedian, bareMedian, Goal) ? 0 : 1;
    }

    /// <summary>The bare window: open, one cleared frame, close; the same flags as the game's window.</summary>
    public static int Bare()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(540, 960, "bare");
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        RL.EndDrawing();
        RL.CloseWindow();
        return 0;
    }
}
