namespace Blokvane.Bench;

/// <summary>Benchmarks of the engine and the game; the first argument names the benchmark.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string which = args.Length > 0 ? args[0] : "";
        switch (which)
        {
            case "frame":
                return FrameBenchmark.Run(args.AsSpan(1));
            case "autoplay-all":
                return AutoPlayBenchmark.Run(args.AsSpan(1));
            default:
                Console.Error.WriteLine("usage: Blokvane.Bench frame [--frames N] [--warmup N] | autoplay-all [--verbose]");
                return 2;
        }
    }
}
