namespace Blokvane.Bench;

/// <summary>Benchmarks by name: <c>dotnet run --project bench/Blokvane.Bench -c Release -- NAME [options]</c>.</summary>
public static class Program
{
    private const string Usage = """
        usage: Blokvane.Bench NAME [options]
          frame                       an engine frame at 300 and 3,000 blocks (BenchmarkDotNet)
          contact                     one contact analysis on a 30 × 30 board (BenchmarkDotNet)
          play [--level 001]          a headless game frame while dragging, on a shipped level (BenchmarkDotNet)
          render [--frames N] [--blocks N] [--rounds N]   the window's frame cost, shadows off and on (display)
          session [--frames 3600] [--plot PNG] [--log CSV] 60 s of --autoplay in the window with the frame log (display)
          startup [--rounds 7] [--game PATH]               process start to first frame against a bare window (display)
          autoplay-all [--verbose]    the automatic player plays every level headless
          fuzz [--cases N] [--seconds S] [--seed X]        mutated level tables through the readers and a board build
          plot CSV PNG                draws a frame log's intervals and work (as session --plot does)
        """;

    public static int Main(string[] args)
    {
        var name = args.Length > 0 ? args[0] : "";
        var rest = args.AsSpan(args.Length > 0 ? 1 : 0);
        switch (name)
        {
            case "frame":
                return FrameBenchmark.Run(rest);
            case "contact":
                return ContactBenchmark.Run(rest);
            case "play":
                return PlayBenchmark.Run(rest);
            case "render":
                return RenderBench.Run(rest.ToArray());
            case "session":
                return SessionBench.Run(rest);
            case "startup":
                return StartupBench.Run(rest);
            case "startup-bare":
                return StartupBench.Bare();
            case "fuzz":
                return FuzzBench.Run(rest);
            case "autoplay-all":
                return AutoPlayBenchmark.Run(rest);
            case "plot" when rest.Length == 2:
                Console.WriteLine(FramePlot.Draw(FrameLogFile.Read(rest[0]), rest[1]));
                return 0;
            default:
                Console.Error.WriteLine(Usage);
                return 2;
        }
    }
}
