namespace Blokvane.Bench;

/// <summary>Benchmarks by name: <c>dotnet run --project bench/Blokvane.Bench -c Release -- NAME [options]</c>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var name = args.Length > 0 ? args[0] : "";
        switch (name)
        {
            case "frame":
                return FrameBenchmark.Run(args.AsSpan(1));
            case "contact":
                return ContactBenchmark.Run(args.AsSpan(1));
            case "play":
                return PlayBenchmark.Run(args.AsSpan(1));
            case "render":
                return RenderBench.Run(args.Length > 1 ? args[1..] : []);
            case "fuzz": return FuzzBench.Run(args.AsSpan(1));
            case "autoplay-all":
                return AutoPlayBenchmark.Run(args.AsSpan(1));
            default:
                Console.Error.WriteLine("usage: Blokvane.Bench frame [--frames N] [--warmup N] | contact [--rounds N] | play [--level N] [--frames N] | render [--frames N] [--blocks N] | autoplay-all [--verbose]");
                return 2;
        }
    }
}
