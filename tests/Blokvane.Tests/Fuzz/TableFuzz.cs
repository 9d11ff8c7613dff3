using System.Numerics;
using System.Text;
using Blokvane.Engine;
using CsCheck;
using Tarn;
using Tarn.AutoPlay;

namespace Blokvane.Fuzz;

/// <summary>What a mutation does to one table of a level.</summary>
public enum MutationKind
{
    /// <summary>A number field becomes a number far outside anything a level uses.</summary>
    OutOfRange,

    /// <summary>A number field becomes text that is no decimal integer.</summary>
    NonNumber,

    /// <summary>A filled cell is cut short.</summary>
    CutCell,

    /// <summary>A ';', '|' or '@' is doubled.</summary>
    DoubleSeparator,

    /// <summary>A ';', '|' or '@' is removed.</summary>
    DropSeparator,

    /// <summary>A line is repeated many times.</summary>
    RepeatLine,

    /// <summary>A line, maybe the heading, is removed.</summary>
    DeleteLine,

    /// <summary>A line gets many more cells.</summary>
    WidenLine,

    /// <summary>The table becomes empty or blank.</summary>
    Empty,

    /// <summary>Two tables change places.</summary>
    Swap,

    /// <summary>The table becomes something that is no table: a web page, JSON, bytes.</summary>
    Garbage,

    /// <summary>The line ends become "\r\n" or a lone "\r".</summary>
    LineEnds,
}

/// <summary>One mutation; its numbers pick the place and the value, taken modulo what the table offers.</summary>
public sealed record Mutation(MutationKind kind, Section table, int where, int what, int count)
{
    private static readonly string[] Huge = ["1000000000", "2147483647", "-2147483648", "16777217", "100000", "-1", "0", "13", "151", "361", "-361", "99999", "-100000"];
    private static readonly string[] NotNumbers = ["abc", "", " ", "1e5", "0x10", "NaN", "1.5", "99999999999", "--1", "+", "\u0661\u0662", "\u00bd", "1,000", "#FF0000"];
    private static readonly string[] Separators = [";", "|", "@"];

    private static readonly string[] Garbage =
    [
        "<!DOCTYPE html>\n<html><body><h1>502 Bad Gateway</h1></body></html>\n",
        "[{\"level\": 12}, {\"blocks\": []}]",
        "[\n  1,\n  2\n]\n",
        "{\"a\": 1; \"b\": 2}",
        "\u0000\u0001\u0002\u00ff\ufffd;|@\n\u001b[2J",
        ";;;;;;;;;;\n;;;;;;;;;;\n",
        "|||||\n|||||\n|||||",
        "@@@@\n@@@@",
    ];

    private static readonly string[] Blank = ["", " ", "\n\n", ";", "\r\n", "\t"];

    /// <summary>Applies the mutation to the five texts (indexed by <see cref="Section"/>).</summary>
    public void Apply(string[] texts)
    {
        int t = (int)table;
        var text = texts[t];
        switch (kind)
        {
            case MutationKind.OutOfRange:
                texts[t] = ReplaceNumber(text, Huge[what % Huge.Length]);
                break;
            case MutationKind.NonNumber:
                texts[t] = ReplaceNumber(text, NotNumbers[what % NotNumbers.Length]);
                break;
            case MutationKind.CutCell:
                texts[t] = CutCell(text);
                break;
            case MutationKind.DoubleSeparator:
                texts[t] = AtSeparator(text, s => s + s);
                break;
            case MutationKind.DropSeparator:
                texts[t] = AtSeparator(text, _ => "");
                break;
            case MutationKind.RepeatLine:
                texts[t] = EditLines(text, (lines, i) => lines.InsertRange(i, Enumerable.Repeat(lines[i], count)));
                break;
            case MutationKind.DeleteLine:
                texts[t] = EditLines(text, (lines, i) => lines.RemoveAt(i));
                break;
            case MutationKind.WidenLine:
                texts[t] = EditLines(text, (lines, i) => lines[i] += string.Concat(Enumerable.Repeat(";" + LastCell(lines[i]), count)));
                break;
            case MutationKind.Empty:
                texts[t] = Blank[what % Blank.Length];
                break;
            case MutationKind.Swap:
                (texts[t], texts[what % 5]) = (texts[what % 5], texts[t]);
                break;
            case MutationKind.Garbage:
                texts[t] = Garbage[what % Garbage.Length];
                break;
            case MutationKind.LineEnds:
                texts[t] = text.Replace("\n", what % 2 == 0 ? "\r\n" : "\r", StringComparison.Ordinal);
                break;
        }
    }

    /// <summary>Replaces one run of digits (with its sign) inside the filled cells.</summary>
    private string ReplaceNumber(string text, string value)
    {
        var spots = new List<(int start, int length)>();
        foreach (var (start, length) in Cells(text))
        {
            for (int i = start; i < start + length; i++)
            {
                if (!char.IsAsciiDigit(text[i]) || (i > start && char.IsAsciiDigit(text[i - 1]))) continue;
                int from = i > start && text[i - 1] == '-' ? i - 1 : i;
                int end = i;
                while (end < start + length && char.IsAsciiDigit(text[end])) end++;
                spots.Add((from, end - from));
            }
        }
        if (spots.Count == 0) return text;
        var (s, l) = spots[where % spots.Count];
        return text[..s] + value + text[(s + l)..];
    }

    private string CutCell(string text)
    {
        var cells = Cells(text).ToList();
        if (cells.Count == 0) return text;
        var (start, length) = cells[where % cells.Count];
        int keep = what % length;
        return text[..(start + keep)] + text[(start + length)..];
    }

    private string AtSeparator(string text, Func<string, string> replace)
    {
        var sep = Separators[what % Separators.Length];
        var spots = new List<int>();
        for (int i = text.IndexOf(sep, StringComparison.Ordinal); i >= 0; i = text.IndexOf(sep, i + 1, StringComparison.Ordinal)) spots.Add(i);
        if (spots.Count == 0) return text;
        int at = spots[where % spots.Count];
        return text[..at] + replace(sep) + text[(at + 1)..];
    }

    private string EditLines(string text, Action<List<string>, int> edit)
    {
        var lines = text.Split('\n').ToList();
        if (lines.Count == 0) return text;
        edit(lines, where % lines.Count);
        return string.Join('\n', lines);
    }

    private static string LastCell(string line)
    {
        int at = line.LastIndexOf(';');
        return at < 0 ? line : line[(at + 1)..];
    }

    /// <summary>Start and length of every filled content cell (past the heading line and column).</summary>
    private static IEnumerable<(int start, int length)> Cells(string text)
    {
        int lineStart = 0;
        for (int line = 0; lineStart <= text.Length; line++)
        {
            int lineEnd = text.IndexOf('\n', lineStart);
            if (lineEnd < 0) lineEnd = text.Length;
            if (line > 0)
            {
                int cellStart = lineStart;
                for (int column = 0; cellStart <= lineEnd; column++)
                {
                    int cellEnd = text.IndexOf(';', cellStart, lineEnd - cellStart);
                    if (cellEnd < 0) cellEnd = lineEnd;
                    int length = cellEnd - cellStart;
                    if (column > 0 && length > 0 && text.AsSpan(cellStart, length).Trim().Length > 0) yield return (cellStart, length);
                    cellStart = cellEnd + 1;
                }
            }
            lineStart = lineEnd + 1;
        }
    }

    public override string ToString() => $"{kind} in {table} (at {where}, value {what}, count {count})";
}

/// <summary>A shipped level (001 to 029, or a boss level) and the mutations made to its tables.</summary>
public sealed record FuzzCase(string level, Mutation[] mutations)
{
    public override string ToString() => $"level {level}: {string.Join("; ", mutations.Select(m => m.ToString()))}";
}

/// <summary>A property the fuzzing found broken, with the case that broke it.</summary>
public sealed class FuzzFailureException(string message) : Exception(message);

/// <summary>
/// A case that failed, with all it takes to replay it: the run's seed and the case's number in it (the cases before it
/// may have left the state it needs), and the case's own seed, which plays it alone.
/// </summary>
public sealed class FuzzFindException(string runSeed, long index, string caseSeed, FuzzCase c, Exception fault, string[] logTail)
    : Exception(FormattableString.Invariant($"case {index} ({c}) failed: {fault.Message}"), fault)
{
    public string runSeed { get; } = runSeed;

    public long index { get; } = index;

    public string caseSeed { get; } = caseSeed;

    public FuzzCase fuzzCase { get; } = c;

    /// <summary>The whole story of the find, with the fault's stack trace, for a report file.</summary>
    public string Report()
    {
        var text = new StringBuilder();
        text.AppendLine(FormattableString.Invariant($"case: {index}"));
        text.AppendLine(FormattableString.Invariant($"level and mutations: {fuzzCase}"));
        if (runSeed.Length > 0)
        {
            text.AppendLine(FormattableString.Invariant($"run seed: {runSeed}"));
            text.AppendLine(FormattableString.Invariant($"replay the run up to it: fuzz --seed {runSeed} --upto {index}"));
        }
        text.AppendLine(FormattableString.Invariant($"case seed: {caseSeed}"));
        text.AppendLine(FormattableString.Invariant($"play the case alone: fuzz --case {caseSeed}"));
        text.AppendLine();
        text.AppendLine(InnerException!.ToString());
        text.AppendLine();
        text.AppendLine("the game at the find, and its last log lines:");
        foreach (var line in logTail) text.AppendLine(line);
        return text.ToString();
    }
}

/// <summary>
/// The fault sweep as a property: mutated shipped tables go through the real table readers, the check of downloaded
/// tables and a real board build of the game headless, and each must end in a clear error that names the table,
/// line and column, or in a board that builds and plays frames; never in another exception, a hang or memory that
/// grows without bound. One booted game serves every case.
/// </summary>
public sealed class TableFuzz : IDisposable
{
    /// <summary>The seed the test suite runs with, so every run meets the same cases.</summary>
    public const string FixedSeed = "0N0XIzNsQ0O2";

    /// <summary>A case that takes longer than this has hung: a normal one builds and plays in a few milliseconds.</summary>
    public static readonly TimeSpan CaseLimit = TimeSpan.FromSeconds(20);

    /// <summary>Managed memory a case may leave on top of the booted game.</summary>
    private const long MaxGrowthBytes = 512L * 1024 * 1024;

    public static readonly Gen<Mutation> Mutations =
        Gen.Select(Gen.Enum<MutationKind>(), Gen.Int[0, 4], Gen.Int[0, 100_000], Gen.Int[0, 100_000], Gen.Int[1, 80],
            (kind, table, where, what, count) => new Mutation(kind, (Section)table, where, what, count));

    /// <summary>
    /// The levels the cases start from: the 29 normal ones, and the boss levels (600 to 619, 944, 945), which the
    /// level flow reaches only now and then and so are put on the board directly.
    /// </summary>
    public static readonly string[] Levels =
        Enumerable.Range(1, 29).Concat(Enumerable.Range(600, 20)).Concat([944, 945])
            .Select(n => n.ToString("000", System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    public static readonly Gen<FuzzCase> Cases =
        Gen.Select(Gen.Int[0, Levels.Length - 1], Mutations.Array[1, 3], (level, mutations) => new FuzzCase(Levels[level], mutations));

    private readonly HeadlessHost _host;
    private static readonly string[] Sections = ["A", "B", "C", "D", "P"];

    private readonly Dictionary<string, string[]> _shipped = new(StringComparer.Ordinal);
    private readonly long _baseMemory;
    private FuzzCase? _hung;

    public TableFuzz()
    {
        _host = new HeadlessHost();
        _host.services.settings.SetInt("level", 3);
        GameStart.Prepare(_host.runtime);
        Scenes.Register(_host.runtime);
        _host.runtime.LoadSceneNow(Scenes.Game);
        _host.RunFrames(3);
        foreach (var level in Levels)
        {
            // A boss level has no B and C: they stay empty, and its cases mutate its own tables only.
            _shipped[level] = Sections.Select(s =>
                Path.Combine(PlatformFactory.DefaultAssetsFolder, "Levels", level, s + ".csv") is var path && File.Exists(path) ? File.ReadAllText(path) : "").ToArray();
        }
        _baseMemory = GC.GetTotalMemory(true);
    }

    /// <summary>The case that hung, if one did; the cases after it say so rather than run.</summary>
    public FuzzCase? hungCase => _hung;

    public int refusedByReaders { get; private set; }

    public int refusedByCheck { get; private set; }

    public int refusedByBuild { get; private set; }

    public int built { get; private set; }

    /// <summary>Cases that started from a boss level.</summary>
    public int bossCases { get; private set; }

    /// <summary>Built cases whose step the automatic player completed.</summary>
    public int stepsFinished { get; private set; }

    /// <summary>Built cases whose step the automatic player gave up, with a reason, or lost to an enemy hit.</summary>
    public int playerGaveUp { get; private set; }

    /// <summary>The longest a case took, board build and frames together.</summary>
    public TimeSpan slowestCase { get; private set; }

    public string slowestCaseText { get; private set; } = "";

    private GameManager game => GameManager.instance ?? throw new FuzzFailureException("the game manager is gone");

    /// <summary>The seed of the last run, which replays it case by case.</summary>
    public string runSeed { get; private set; } = "";

    /// <summary>Cases of the last run that passed.</summary>
    public long casesPassed { get; private set; }

    /// <summary>
    /// Runs <paramref name="iterations"/> cases (or for <paramref name="seconds"/>) in a row from the run's seed, one
    /// thread, in the one booted game. Case n always comes from the n-th seed the run's seed gives, so the same seed
    /// replays the same cases in the same order, and with them whatever state earlier cases left in the game. The
    /// first failure ends the run as a <see cref="FuzzFindException"/>.
    /// </summary>
    public void Run(string? seed, long iterations, int seconds = -1, Action<string>? writeLine = null)
    {
        var run = seed is null ? new PCG(PCG.ThreadPCG.Next(), PCG.ThreadPCG.Next64()) : PCG.Parse(seed);
        runSeed = run.ToString();
        casesPassed = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (long n = 1; n <= iterations && (seconds <= 0 || watch.Elapsed.TotalSeconds < seconds); n++)
        {
            var casePcg = new PCG(run.Next(), run.Next64());
            var caseSeed = casePcg.ToString();
            var c = Cases.Generate(casePcg, null, out _);
            try
            {
                Check(c);
            }
            catch (Exception e)
            {
                throw new FuzzFindException(runSeed, n, caseSeed, c, e, LogTail());
            }
            casesPassed = n;
        }
        writeLine?.Invoke(FormattableString.Invariant($"fuzz: {casesPassed} cases passed from seed {runSeed}"));
    }

    /// <summary>One case alone, from the case seed a <see cref="FuzzFindException"/> names.</summary>
    public void RunCase(string caseSeed)
    {
        runSeed = "";
        var c = Cases.Generate(PCG.Parse(caseSeed), null, out _);
        try
        {
            Check(c);
        }
        catch (Exception e)
        {
            throw new FuzzFindException("", 1, caseSeed, c, e, LogTail());
        }
        casesPassed = 1;
    }

    /// <summary>One case, under a watchdog: a case that does not end in time is a hang.</summary>
    public void Check(FuzzCase c)
    {
        if (_hung is not null) throw new FuzzFailureException($"an earlier case hung, the game cannot be trusted since: {_hung}");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var run = Task.Run(() => PlayCase(c));
        // Wait only for the end: the fault itself, with its own stack trace, comes from GetResult below.
        if (!((IAsyncResult)run).AsyncWaitHandle.WaitOne(CaseLimit))
        {
            _hung = c;
            throw new FuzzFailureException($"the case did not end within {CaseLimit.TotalSeconds} s: {c}");
        }
        run.GetAwaiter().GetResult();
        if (watch.Elapsed > slowestCase)
        {
            slowestCase = watch.Elapsed;
            slowestCaseText = c.ToString();
        }
        long growth = GC.GetTotalMemory(false) - _baseMemory;
        if (growth > MaxGrowthBytes)
        {
            growth = GC.GetTotalMemory(true) - _baseMemory;
            if (growth > MaxGrowthBytes) throw new FuzzFailureException($"{growth / (1024 * 1024)} MB more memory held after: {c}");
        }
    }

    private void PlayCase(FuzzCase c)
    {
        var texts = (string[])_shipped[c.level].Clone();
        bool boss = LevelSet.IsBoss(c.level);
        var needed = LevelGenerator.NeededTables(c.level, boss);
        foreach (var m in c.mutations) (needed.Contains(m.table) ? m : m with { table = Section.A }).Apply(texts);

        bool readable = true;
        foreach (var s in needed) readable &= ReadsCleanly(texts[(int)s], c.level, s);
        if (!readable) refusedByReaders++;

        var problem = DownloadedTableCheck.FindProblem(texts, c.level, nestCount: 3, needed);
        if (problem is not null)
        {
            refusedByCheck++;
            var rows = LevelTable.Split(texts[(int)problem.section]);
            NamesItsCell(problem.full, problem.section, problem.line, problem.column, rows);
        }
        else if (!readable)
        {
            throw new FuzzFailureException("the readers refuse a table that the download check lets through");
        }

        var log = _host.services.log;
        int errors = log.errorCount;
        BuildManager.csvTexts = texts;
        BuildManager.isLoadingCustomCSV = true;
        GameManager.IsBossLevel = boss;
        LevelGenerator.LevelString = c.level;
        if (boss) bossCases++;
        try
        {
            game.ResetGameForNewLevel();
        }
        catch (LevelTableException e)
        {
            refusedByBuild++;
            if (problem is null) throw new FuzzFailureException($"the build refuses tables the download check passed: {e.Message}");
            NamesItsCell(e.Message, e.section, e.line, e.column, LevelTable.Split(texts[(int)e.section]));
            Restore();
            return;
        }
        built++;
        Play();
        if (log.errorCount > errors)
            throw new FuzzFailureException("playing the board logged an error: " + log.recent.Last(l => l.level == LogLevel.Error).text);
    }

    /// <summary>The table reads with its kind's reader, or fails with an error naming a cell of it; anything else escapes.</summary>
    private static bool ReadsCleanly(string text, string level, Section section)
    {
        var table = new LevelTable(LevelTable.Split(text), level, section);
        try
        {
            _ = section switch
            {
                Section.D => TableReaders.ReadDestructors(table).Count,
                Section.P => TableReaders.ReadPicture(table).Count,
                _ => TableReaders.ReadSteps(table).Count,
            };
            return true;
        }
        catch (LevelTableException e)
        {
            NamesItsCell(e.Message, e.section, e.line, e.column, table.rows);
            return false;
        }
    }

    /// <summary>An error must say level, table, line and column, and the line and column must lie in (or just past) the table.</summary>
    private static void NamesItsCell(string message, Section section, int line, int column, string[][] rows)
    {
        if (!message.Contains($"table {section}, line {line}, column {column}", StringComparison.Ordinal)
            && !message.Contains($"{section}.csv line {line}, column {column}", StringComparison.Ordinal))
            throw new FuzzFailureException($"the error does not name its table, line and column: {message}");
        int widest = rows.Length == 0 ? 0 : rows.Max(r => r.Length);
        if (line < 0 || line > Math.Max(rows.Length, TableLimits.MaxLines) || column < 0 || column > Math.Max(widest, TableLimits.MaxColumns))
            throw new FuzzFailureException($"the error names a cell outside the table ({rows.Length} lines, {widest} cells wide): {message}");
    }

    /// <summary>
    /// The board is played by the automatic player, from its first touch, until the step is completed, failed or given
    /// up. A player that reaches none of these within its own step limit (and a little to let the last cut settle) is
    /// stuck; one that stops answering is caught by the case's watchdog.
    /// </summary>
    private void Play()
    {
        var player = new AutoPlayer(_host.runtime, _host.pointer);
        int step = GameManager.Step;
        int frames = 0;
        for (; frames < AutoPlayer.StepFrameLimit + 600 && player.failure is null && GameManager.Step == step && game.runState is not RunState.Failed; frames++)
        {
            player.Advance();
            _host.runtime.RunFrame();
        }
        _host.pointer.Release();
        _host.RunFrames(2);
        if (player.failure is null && GameManager.Step == step && game.runState is not RunState.Failed)
            throw new FuzzFailureException($"the automatic player neither finished nor gave up the step in {frames} frames (run state {game.runState})");
        if (GameManager.Step > step) stepsFinished++;
        else playerGaveUp++;
    }

    /// <summary>Back to a shipped level after a refused build: the game must take it up again.</summary>
    private void Restore()
    {
        BuildManager.isLoadingCustomCSV = false;
        GameManager.IsBossLevel = false;
        LevelGenerator.LevelString = "004";
        game.ResetGameForNewLevel();
        _host.RunFrames(2);
        if (LevelGenerator.enemies.Count == 0) throw new FuzzFailureException("after a refused build the shipped level 004 built no enemy");
    }

    /// <summary>Where the run stood at a find, then the game's last log lines, oldest first.</summary>
    private string[] LogTail() =>
        [
            $"run state {GameManager.instance?.runState}, level {LevelGenerator.LevelString}, step {GameManager.Step}, playing {GameManager.IsPlaying}, failure pending {GameManager.instance?.isGameOverPending}",
            .. _host.services.log.recent.TakeLast(60).Select(l => $"{l.level} {l.text}"),
        ];

    public void Dispose() => _host.Dispose();
}
