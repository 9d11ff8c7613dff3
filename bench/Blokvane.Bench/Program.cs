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
    private enum Kind { Flag, Count, Digits, Text, Program, OutputFile }

    private sealed record CommandShape(string usage, (string name, Kind kind)[] options);

    private static readonly Dictionary<string, CommandShape> Commands = new(StringComparer.Ordinal)
    {
        ["frame"] = new("frame", []),
        ["contact"] = new("contact", []),
        ["play"] = new("play [--level 001]", [("--level", Kind.Digits)]),
        ["render"] = new("render [--frames N] [--blocks N] [--rounds N]", [("--frames", Kind.Count), ("--blocks", Kind.Count), ("--rounds", Kind.Count)]),
        ["session"] = new("session [--frames 3600] [--plot PNG] [--log CSV] [--shadows on|off]", [("--frames", Kind.Count), ("--plot", Kind.OutputFile), ("--log", Kind.OutputFile), ("--shadows", Kind.Text)]),
        ["startup"] = new("startup [--rounds 9] [--game PATH]", [("--rounds", Kind.Count), ("--game", Kind.Program)]),
        ["startup-bare"] = new("startup-bare (the bare window startup measures against)", []),
        ["latency"] = new("latency [--moves 30] [--keep DIR]", [("--moves", Kind.Count), ("--keep", Kind.Text)]),
        ["latency-bare"] = new("latency-bare LOG STOP (the window latency measures against)", []),
        ["autoplay-all"] = new("autoplay-all [--verbose]", [("--verbose", Kind.Flag)]),
        ["ads"] = new("ads [--minutes 30]", [("--minutes", Kind.Count)]),
        ["fuzz"] = new("fuzz [--cases N] [--seconds S] [--seed SEED] [--upto N] [--case SEED] [--report FILE]", [("--cases", Kind.Count), ("--seconds", Kind.Count), ("--seed", Kind.Text), ("--upto", Kind.Count), ("--case", Kind.Text), ("--report", Kind.OutputFile)]),
        ["flash"] = new("flash [--motion full|reduced|both] [--shots DIR] [--timeline]", [("--motion", Kind.Text), ("--shots", Kind.Text), ("--timeline", Kind.Flag)]),
        ["plot"] = new("plot CSV PNG", []),
    };

    private static string Usage => "usage: Blokvane.Bench " + string.Join(" | ", Commands.Values.Select(c => c.usage));

    public static int Main(string[] args)
    {
        var name = args.Length > 0 ? args[0] : "";
        if (!Commands.TryGetValue(name, out var shape))
        {
            Console.Error.WriteLine(name.Length == 0 ? Usage : $"no benchmark '{name}'; {Usage}");
            return 2;
        }
        var rest = args.AsSpan(1);
        if (Mistake(name, shape, rest) is { } why)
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
                "session" => SessionBench.Run(rest),
                "startup" => StartupBench.Run(rest),
                "startup-bare" => StartupBench.Bare(),
                "latency" => LatencyBench.Run(rest),
                "latency-bare" => LatencyBench.Bare(rest[0], rest[1]),
                "fuzz" => FuzzBench.Run(rest),
                "ads" => AdPacingBench.Run(rest),
                "flash" => FlashBench.Run(rest),
                "plot" => Plot(rest[0], rest[1]),
                _ => AutoPlayBenchmark.Run(rest),
            };
        }
        catch (Exception e)
        {
            // The bench's own folder, never the player's data folder: a bench run is no crash of the game.
            using var log = new Blokvane.Engine.EngineLog { quiet = true };
            var note = Tarn.GameLauncher.CrashNote(CrashFolder, e, log);
            Console.Error.WriteLine($"{name} stopped on an unexpected error: {e.Message} ({note})");
            return 1;
        }
    }

    /// <summary>Where an unexpected fault of a benchmark leaves its crash file.</summary>
    public static string CrashFolder => Path.Combine(Path.GetTempPath(), "blokvane-bench");

    private static int Plot(string csv, string png)
    {
        Console.WriteLine(FramePlot.Draw(FrameLogFile.Read(csv), png));
        return 0;
    }

    private static string Quoted(string path) => Blokvane.Engine.Quoted.Text(path);

    /// <summary>A file the benchmark will write: a name, not a folder, in a folder that can be written.</summary>
    private static string? OutputMistake(string name, string what, string path)
    {
        if (path.Trim().Length == 0) return $"{name}: {what} was given an empty file name; give the file to write.";
        try
        {
            Tarn.LaunchChecks.CheckOutputFile(path, $"{name}: {what}");
            return null;
        }
        catch (Tarn.UsageException e)
        {
            return e.Message;
        }
    }

    /// <summary>The first thing wrong with the options of a benchmark, or null.</summary>
    private static string? Mistake(string name, CommandShape shape, ReadOnlySpan<string> args)
    {
        if (name == "plot")
        {
            if (args.Length != 2) return $"plot takes {shape.usage}: a frame log and the picture to draw";
            if (args[0].Trim().Length == 0) return "plot was given an empty frame log name; give the CSV file the game wrote with --frame-log";
            if (!File.Exists(args[0])) return $"plot: no frame log {Quoted(args[0])}";
            return OutputMistake("plot", "the picture", args[1]);
        }
        if (name == "latency-bare") return args.Length == 2 ? null : $"latency-bare takes {shape.usage}";
        for (int i = 0; i < args.Length; i++)
        {
            var option = args[i];
            var known = Array.Find(shape.options, o => o.name == option);
            if (known.name is null) return $"{name}: unknown option '{option}'; it takes {shape.usage}";
            if (known.kind == Kind.Flag) continue;
            if (i + 1 >= args.Length) return $"{name}: {option} needs a value; it takes {shape.usage}";
            var value = args[++i];
            if (known.kind == Kind.Program)
            {
                if (value.Trim().Length == 0) return $"{name}: {option} was given an empty path; give the game's executable, or leave {option} out for the one beside the bench.";
                if (!File.Exists(value)) return $"{name}: {option} {Quoted(value)}: there is no such file; give the game's executable, or leave {option} out for the one beside the bench.";
                continue;
            }
            if (known.kind == Kind.OutputFile)
            {
                if (OutputMistake(name, option, value) is { } why) return why;
                continue;
            }
            bool ok = known.kind switch
            {
                Kind.Count => long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n is >= 1 and <= int.MaxValue,
                Kind.Digits => value.Length is > 0 and <= 9 && value.All(char.IsAsciiDigit),
                _ => true,
            };
            if (!ok)
            {
                var expected = known.kind switch
                {
                    Kind.Count => "a whole number, 1 or more",
                    _ => "a level number such as 1 or 026",
                };
                return $"{name}: {option} {value} is not {expected}.";
            }
        }
        return null;
    }
}
