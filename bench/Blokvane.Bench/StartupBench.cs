using System.Globalization;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Blokvane.Bench;

/// <summary>
/// Start-up: from the process's start to its first presented frame, for the game (one frame, a fresh data folder, as a
/// first start) and for a bare Raylib-cs window that opens, presents one cleared frame and closes, interleaved in one
/// run; the median of each. Each child reads the monotonic clock right after its first frame is presented and prints
/// it; the bench read the same clock just before starting it. Start to exit is printed beside. Needs a display.
/// </summary>
internal static partial class StartupBench
{
    private const double Goal = 1.6;

    public static int Run(int rounds, string game)
    {
        var bare = new List<double>();
        var full = new List<double>();
        var bareExit = new List<double>();
        var fullExit = new List<double>();
        for (int round = 0; round < rounds; round++)
        {
            var b = GameProcess.Run(GameProcess.BenchPath, ["startup-bare"], out long bareStart);
            var folder = GameProcess.TempFolder("startup");
            var g = GameProcess.Run(game, ["--frames", "1", "--data-dir", folder], out long gameStart);
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
            long? bareShown = Presented(b.output), gameShown = Presented(g.output);
            if (b.code != 0 || g.code != 0 || bareShown is null || gameShown is null)
            {
                Console.Error.WriteLine($"a start failed or did not report its first frame (bare {b.code}, game {g.code}):\n{b.output}\n{g.output}");
                return 1;
            }
            bare.Add(Milliseconds(bareShown.Value - bareStart));
            full.Add(Milliseconds(gameShown.Value - gameStart));
            bareExit.Add(b.seconds * 1000);
            fullExit.Add(g.seconds * 1000);
        }
        var c = CultureInfo.InvariantCulture;
        double bareMedian = Median(bare), gameMedian = Median(full);
        Console.WriteLine(string.Create(c, $"start-up, process start to the first presented frame, median of {rounds} interleaved runs (start to exit beside)"));
        Console.WriteLine(string.Create(c, $"  bare Raylib-cs window: {bareMedian:F0} ms (runs {Runs(bare)}; to exit {Median(bareExit):F0} ms)"));
        Console.WriteLine(string.Create(c, $"  the game ({Path.GetFileName(Path.GetDirectoryName(game))}/{Path.GetFileName(game)}): {gameMedian:F0} ms (runs {Runs(full)}; to exit {Median(fullExit):F0} ms)"));
        return Bench.Goal.RatioAtMost("the game's first frame against the bare window's", gameMedian, bareMedian, Goal) ? 0 : 1;
    }

    private static double Milliseconds(long ticks) => ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private static string Runs(List<double> values) =>
        string.Join(' ', values.Order().Select(v => v.ToString("F0", CultureInfo.InvariantCulture)));

    /// <summary>The monotonic clock's reading a child printed right after its first presented frame.</summary>
    private static long? Presented(string output)
    {
        var m = PresentedLine().Match(output);
        return m.Success ? long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"monotonic clock (\d+)")]
    private static partial System.Text.RegularExpressions.Regex PresentedLine();

    /// <summary>The bare window: open, one cleared frame, close; the same flags as the game's window.</summary>
    public static int Bare()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(540, 960, "bare");
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        RL.EndDrawing();
        Console.WriteLine(FormattableString.Invariant($"First frame presented (monotonic clock {System.Diagnostics.Stopwatch.GetTimestamp()})."));
        RL.CloseWindow();
        return 0;
    }
}
