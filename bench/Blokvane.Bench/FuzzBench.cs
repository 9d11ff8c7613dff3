using Blokvane.Fuzz;

namespace Blokvane.Bench;

/// <summary>
/// The long run of the level-table fuzzing:
/// <c>fuzz [--cases N] [--seconds S] [--seed SEED] [--upto N] [--case SEED] [--report FILE]</c>. Without a seed each
/// run meets new cases. A failure writes a report file with the fault's stack trace, the run's seed and the case's
/// number, so <c>--seed SEED --upto N</c> replays the run up to it, and the case's own seed, so <c>--case SEED</c>
/// plays it alone.
/// </summary>
public static class FuzzBench
{
    public const int DefaultCases = 20_000;

    /// <summary>The run: <paramref name="seconds"/> and <paramref name="upto"/> are -1 when not given.</summary>
    public static int Run(long cases, int seconds, string? seed, long upto, string? caseSeed, string? report)
    {
        // A replay plays every case up to the one asked for, however long that takes.
        if (upto > 0) (cases, seconds) = (upto, -1);
        report ??= Path.Combine(Program.CrashFolder, FormattableString.Invariant($"fuzz-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Environment.ProcessId}.txt"));

        using var fuzz = new TableFuzz();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            if (caseSeed is not null) fuzz.RunCase(caseSeed);
            else fuzz.Run(seed, seconds > 0 ? long.MaxValue : cases, seconds, Console.WriteLine);
        }
        catch (FuzzFindException find)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(report))!);
            var text = find.Report() + (fuzz.hungCase is null ? "" : $"\nthis case hung: {fuzz.hungCase}\n");
            File.WriteAllText(report, text);
            Console.Error.WriteLine(FormattableString.Invariant($"fuzz: {find.Message}"));
            for (var x = find.InnerException; x is not null; x = x.InnerException) Console.Error.WriteLine(x.Message);
            Console.Error.WriteLine(FormattableString.Invariant($"fuzz: after {watch.Elapsed.TotalSeconds:0.0} s; the report with the stack trace and the seeds that replay it: {report}"));
            return 1;
        }
        int total = fuzz.built + fuzz.refusedByBuild;
        Console.WriteLine(FormattableString.Invariant(
            $"fuzz: {total} cases in {watch.Elapsed.TotalSeconds:0.0} s from seed {fuzz.runSeed}: {fuzz.refusedByReaders} refused by the readers, {fuzz.refusedByCheck} by the download check, {fuzz.refusedByBuild} by the board build, {fuzz.built} built and played, {fuzz.bossCases} from a boss level"));
        Console.WriteLine(FormattableString.Invariant($"fuzz: the automatic player completed the step of {fuzz.stepsFinished} built cases and gave up or lost {fuzz.playerGaveUp}, each within its step limit"));
        Console.WriteLine(FormattableString.Invariant($"fuzz: slowest case {fuzz.slowestCase.TotalMilliseconds:0.0} ms: {fuzz.slowestCaseText}"));
        return 0;
    }
}
