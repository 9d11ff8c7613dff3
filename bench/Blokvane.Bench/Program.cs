namespace Blokvane.Bench;

/// <summary>Benchmarks by name: <c>dotnet run --project bench/Blokvane.Bench -c Release -- NAME [options]</c>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var name = args.Length > 0 ? args[0] : "";
        var rest = args.Length > 1 ? args[1..] : [];
        switch (name)
        {
            case "render":
                return RenderBench.Run(rest);
            default:
                Console.Error.WriteLine("Usage: Blokvane.Bench render [--frames N] [--blocks N]");
                return 2;
        }
    }
}
