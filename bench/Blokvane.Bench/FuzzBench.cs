using Blokvane.Fuzz;

namespace Blokvane.Bench;

/// <summary>
/// The long run of the level-table fuzzing: <c>fuzz [--cases N] [--seconds S] [--seed SEED]</c>. Without a seed each
/// run meets new cases; a failure prints the seed that replays it, shrunk to a small case.
/// </summary>
public static class FuzzBench
{
    public static int Run(ReadOnlySpan<string> args)
    {
        long cases = 20_000;
        int seconds = -1;
        string? seed = null;
        // Program has checked the options already: every one is known and every value of its kind.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--cases": cases = long.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--seed": seed = args[i + 1]; break;
            }
        }

        using var fuzz = new TableFuzz();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            fuzz.Run(seed, seconds > 0 ? long.MaxValue : cases, seconds, Console.WriteLine);
        }
        catch (Exception e)
        {
            for (var x = e; x is not null; x = x.InnerException) Console.Error.WriteLine(x.Message);
            if (fuzz.hungCase is not null) Console.Error.WriteLine($"fuzz: this case hung: {fuzz.hungCase}");
            return 1;
        }
        int total = fuzz.built + fuzz.refusedByBuild;
        Console.WriteLine(FormattableString.Invariant(
            $"fuzz: {total} cases in {watch.Elapsed.TotalSeconds:0.0} s: {fuzz.refusedByReaders} refused by the readers, {fuzz.refusedByCheck} by the download check, {fuzz.refusedByBuild} by the board build, {fuzz.built} built and played, {fuzz.bossCases} from a boss level"));
        Console.WriteLine(FormattableString.Invariant($"fuzz: the automatic player completed the step of {fuzz.stepsFinished} built cases and gave up or lost {fuzz.playerGaveUp}, each within its step limit"));
        Console.WriteLine(FormattableString.Invariant($"fuzz: slowest case {fuzz.slowestCase.TotalMilliseconds:0.0} ms: {fuzz.slowestCaseText}"));
        return 0;
    }
}
