using System.Globalization;

namespace Blokvane.Bench;

/// <summary>Benchmarks by name: <c>dotnet run --project bench/Blokvane.Bench -c Release -- NAME [options]</c>.</summary>
/// <remarks>
/// The arguments are checked here, before a benchmark starts: a mistake is one line naming it and what the command
/// takes, exit code 2; an unexpected fault goes to a crash file with a one-line pointer, exit code 1.
/// </remarks>
public static class Program
{
    /// <summary>What an option's value must be.</summary>
    private enum Kind { Flag, Count, CountOrZero, Digits, Text }

    private sealed record Spec(string usage, (string name, Kind kind)[] options);

    private static readonly Dictionary<string, Spec> Commands = new(StringComparer.Ordinal)
    {
        ["frame"] = new("frame [--frames N] [--warmup N]", [("--frames", Kind.Count), ("--warmup", Kind.CountOrZero)]),
        ["contact"] = new("contact [--rounds N]", [("--rounds", Kind.Count)]),
        ["play"] = new("play [--level N] [--frames N] [--warmup N]", [("--level", Kind.Digits), ("--frames", Kind.Count), ("--warmup", Kind.CountOrZero)]),
        ["render"] = new("render [--frames N] [--blocks N]", [("--frames", Kind.Count), ("--blocks", Kind.Count)]),
        ["fuzz"] = new("fuzz [--cases N] [--seconds S] [--seed SEED]", [("--cases", Kind.Count), ("--seconds", Kind.Count), ("--seed", Kind.Text)]),
        ["autoplay-all"] = new("autoplay-all [--verbose]", [("--verbose", Kind.Flag)]),
    };

    private static string Usage => "usage: Blokvane.Bench " + string.Join(" | ", Commands.Values.Select(c => c.usage));

    public static int Main(string[] args)
    {
        var name = args.Length > 0 ? args[0] : "";
        if (!Commands.TryGetValue(name, out var spec))
        {
            Console.Error.WriteLine(name.Length == 0 ? Usage : $"no benchmark '{name}'; {Usage}");
            return 2;
        }
        var rest = args.AsSpan(1);
        if (Mistake(name, spec, rest) is { } why)
        {
            Console.Error.WriteLine(why);
            return 2;
        }
        try
        {
            return name switch
            {
                "frame" => FrameBenchmark.Run(rest),
                "contact" => ContactBenchmark.Run(rest),
                "play" => PlayBenchmark.Run(rest),
                "render" => RenderBench.Run(rest.ToArray()),
                "fuzz" => FuzzBench.Run(rest),
                _ => AutoPlayBenchmark.Run(rest),
            };
        }
        catch (Exception e)
        {
            using var log = new Blokvane.Engine.EngineLog { quiet = true };
            var file = Tarn.GameLauncher.CrashFile(Blokvane.Engine.PlatformFactory.DefaultDataFolder(Tarn.GameLauncher.AppName), e, log);
            Console.Error.WriteLine($"{name} stopped on an unexpected error: {e.Message} ({(file is null ? "no crash file could be written" : $"details in {file}")})");
            return 1;
        }
    }


    /// <summary>The first thing wrong with the options of a benchmark, or null.</summary>
    private static string? Mistake(string name, Spec spec, ReadOnlySpan<string> args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            var option = args[i];
            var known = Array.Find(spec.options, o => o.name == option);
            if (known.name is null) return $"{name}: unknown option '{option}'; it takes {spec.usage}";
            if (known.kind == Kind.Flag) continue;
            if (i + 1 >= args.Length) return $"{name}: {option} needs a value; it takes {spec.usage}";
            var value = args[++i];
            bool ok = known.kind switch
            {
                Kind.Count => long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n is >= 1 and <= int.MaxValue,
                Kind.CountOrZero => long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long z) && z is >= 0 and <= int.MaxValue,
                Kind.Digits => value.Length is > 0 and <= 9 && value.All(char.IsAsciiDigit),
                _ => true,
            };
            if (!ok)
            {
                var expected = known.kind switch
                {
                    Kind.Count => "a whole number, 1 or more",
                    Kind.CountOrZero => "a whole number, 0 or more",
                    _ => "a level number such as 1 or 026",
                };
                return $"{name}: {option} {value} is not {expected}.";
            }
        }
        return null;
    }
}
