/*
 * Builds the bench's command tree and runs the one benchmark named on the command line. Main
 * builds the tree, has CommandMistake check the first word, then passes everything to
 * Blokvane.Program.Invoke, whose result is the exit code. Each subcommand pairs its options with a
 * lambda that reads them from the parse result and calls the benchmark, whose int is the command's
 * own result. Checks hang on the options and arguments themselves: they add an error that names
 * the benchmark instead of throwing, so a bad value is reported by the parser before any measuring
 * begins.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Blokvane.Bench;

/// <summary>Benchmarks by name: <c>dotnet run --project bench/Blokvane.Bench -c Release -- NAME [options]</c>.</summary>
/// <remarks>
/// One subcommand per benchmark, under the game's boundary rule: the arguments are checked before a benchmark starts,
/// a mistake is one line naming it, exit code 2; an unexpected fault goes to a crash file with a one-line pointer,
/// exit code 1.
/// </remarks>
public static class Program
{
    public static int Main(string[] args)
    {
        // The anchor startup measures against opens its window with nothing in front of it, not even the parser.
        if (args is ["startup-bare"]) return StartupBench.Bare();
        // One tree serves both steps, so the names CommandMistake accepts are the ones the parser
        // knows.
        var root = Commands();
        // The first word is checked ahead of the parser so that a missing or unknown benchmark
        // gets a single line that lists the valid names.
        if (CommandMistake(root, args) is { } mistake)
        {
            Console.Error.WriteLine(mistake);
            return 2;
        }
        return Blokvane.Program.Invoke(root, args, parse => parse.CommandResult.Command.Name, () => CrashFolder);
    }

    /// <summary>Where an unexpected fault of a benchmark leaves its crash file.</summary>
    /// <remarks>The bench's own folder, never the player's data folder: a bench run is no crash of the game.</remarks>
    public static string CrashFolder => Path.Combine(Path.GetTempPath(), "blokvane-bench");

    /// <summary>Every benchmark with its options and their defaults.</summary>
    public static RootCommand Commands()
    {
        var root = new RootCommand("Blokvane's benchmarks: each prints its figures and its goals with the verdict; exit code 1 when a goal is missed.");

        root.Subcommands.Add(Bench("frame", "An engine frame on BenchmarkDotNet: a board of 300 or 3,000 blocks on a moving body, moving triggers and rays.", _ => FrameBenchmark.Run()));
        root.Subcommands.Add(Bench("contact", "One contact analysis on a 30 x 30 board on BenchmarkDotNet, the board rebuilt before each call.", _ => ContactBenchmark.Run()));

        var level = new Option<string>("--level") { HelpName = "LEVEL", Description = "The shipped level to play, such as 001 or 605.", DefaultValueFactory = _ => "001" };
        level.Validators.Add(result =>
        {
            var value = Value(result);
            // Only the form is checked here: one to nine ASCII digits, so signs, spaces and other
            // scripts' digits fail, and nine digits still fit an int. Whether such a level ships
            // is decided later by PlayBenchmark.Run, which compares the text as given with the
            // shipped names and returns 2 when it is not among them.
            if (value.Length is 0 or > 9 || !value.All(char.IsAsciiDigit)) result.AddError($"play: --level {value} is not a level number such as 1 or 026.");
        });
        root.Subcommands.Add(Bench("play", "A headless game frame while the finger is held and wiggled, on BenchmarkDotNet.", parse => PlayBenchmark.Run(parse.GetValue(level)!), level));

        var renderFrames = Count("render", "--frames", 300, "Frames drawn per measurement.");
        var blocks = Count("render", "--blocks", 300, "Blocks on the game scene's board.");
        var renderRounds = Count("render", "--rounds", 5, "Interleaved rounds; the figures are their medians.");
        root.Subcommands.Add(Bench("render", "Milliseconds per frame in the window at 540 x 960: clear only, a bare cube loop, the game scene with shadows off and on, with and without the UI (needs a display).",
            parse => RenderBench.Run(parse.GetValue(renderFrames), parse.GetValue(blocks), parse.GetValue(renderRounds)), renderFrames, blocks, renderRounds));

        var sessionFrames = Count("session", "--frames", 3600, "Frames of --autoplay to play (3,600 are 60 s).");
        var plot = OutputFile("session", "--plot", "PNG", "Draw the frame intervals to this picture.");
        var log = OutputFile("session", "--log", "CSV", "Keep the frame log in this file.");
        var shadows = OneOf("session", "--shadows", ["on", "off"], "on", "Play with the shadows on or off, as the remote configuration would set them.");
        // OneOf lets only on or off through, so comparing with "on" is enough to turn the word
        // into a bool. The plot and log paths reach the benchmark as null when left out.
        root.Subcommands.Add(Bench("session", "A session of --autoplay in the window from a fresh data folder with the frame log on: its summary and the frame work goal (needs a display).",
            parse => SessionBench.Run(parse.GetValue(sessionFrames), parse.GetValue(plot), parse.GetValue(log), parse.GetValue(shadows) == "on"), sessionFrames, plot, log, shadows));

        var startupRounds = Count("startup", "--rounds", 7, "Interleaved starts of each; the figures are their medians.");
        var game = new Option<string?>("--game") { HelpName = "PATH", Description = "The game's executable to start (default: the one beside the bench)." };
        game.Validators.Add(result =>
        {
            var value = Value(result);
            // The blank test comes first because File.Exists is false for a blank path too, and
            // the user would be told of a missing file instead of an empty name.
            if (value.Trim().Length == 0) result.AddError("startup: --game was given an empty path; give the game's executable, or leave --game out for the one beside the bench.");
            else if (!File.Exists(value)) result.AddError($"startup: --game {Quoted(value)}: there is no such file; give the game's executable, or leave --game out for the one beside the bench.");
        });
        // Without --game the value is null and the executable from GameProcess.GamePath is
        // started.
        root.Subcommands.Add(Bench("startup", "Process start to the first presented frame, against a bare window that opens, presents once and closes (needs a display).",
            parse => StartupBench.Run(parse.GetValue(startupRounds), parse.GetValue(game) ?? GameProcess.GamePath), startupRounds, game));
        // Main answers this name itself when it stands alone. The entry here puts it in the help
        // and in the list of known names, and handles it when more words follow, as in
        // "startup-bare --help".
        root.Subcommands.Add(Bench("startup-bare", "The bare window startup measures against, alone.", _ => StartupBench.Bare()));

        var moves = Count("latency", "--moves", 30, "Pointer moves measured in each window.");
        var keep = new Option<string?>("--keep") { HelpName = "DIR", Description = "Keep the frame logs and the anchor's log in this folder (default: a temporary one, removed after)." };
        root.Subcommands.Add(Bench("latency", "Real pointer events at known times, in a bare window and in the game: the frames until a move shows, then a steady drag (needs a display with XTest).",
            parse => LatencyBench.Run(parse.GetValue(moves), parse.GetValue(keep)), moves, keep));
        var anchorLog = new Argument<string>("LOG") { Description = "The file for the anchor's line per frame." };
        var anchorStop = new Argument<string>("STOP") { Description = "The file whose appearance ends the anchor." };
        // LatencyBench starts this command in a child process of the bench and passes the two
        // paths in this order. A changed name or order here must be matched there.
        var latencyBare = Bench("latency-bare", "The window latency measures against, alone: draws a square where the pointer is until the stop file appears.",
            parse => LatencyBench.Bare(parse.GetValue(anchorLog)!, parse.GetValue(anchorStop)!));
        // Bench takes options only, so arguments are added afterwards. They are positional: the
        // order of these calls makes the first word LOG and the second STOP.
        latencyBare.Arguments.Add(anchorLog);
        latencyBare.Arguments.Add(anchorStop);
        root.Subcommands.Add(latencyBare);

        var verbose = new Option<bool>("--verbose") { Description = "Print each level's playthrough as it ends." };
        root.Subcommands.Add(Bench("autoplay-all", "The automatic player plays every shipped level headless: frames, drags and the CPU time.", parse => AutoPlayBenchmark.Run(parse.GetValue(verbose)), verbose));

        var minutes = Count("ads", "--minutes", AdPacingBench.DefaultMinutes, "Minutes of game time to play.");
        root.Subcommands.Add(Bench("ads", "Play from a first launch with the automatic player: every interstitial, its time and the pacing goals.", parse => AdPacingBench.Run(parse.GetValue(minutes)), minutes));

        var cases = Count("fuzz", "--cases", FuzzBench.DefaultCases, "Cases to play.");
        var seconds = Count("fuzz", "--seconds", "Play cases for this many seconds instead of a number of them.");
        var seed = new Option<string?>("--seed") { HelpName = "SEED", Description = "The run's seed, to meet the same cases in the same order (default: a new one each run)." };
        var upto = Count("fuzz", "--upto", "Replay the run of --seed up to this case, however long that takes.");
        var caseSeed = new Option<string?>("--case") { HelpName = "SEED", Description = "Play the one case of this seed alone." };
        var report = OutputFile("fuzz", "--report", "FILE", "Where a find writes its report (default: a file in the bench's crash folder).");
        // Left out, --seconds and --upto are null and go on as -1. ParseCount accepts nothing
        // below 1, so -1 cannot be confused with a number the user gave.
        root.Subcommands.Add(Bench("fuzz", "Mutated tables of every shipped level, each accepted case played with the automatic player under a watchdog; a find writes a report with the seeds that replay it.",
            parse => FuzzBench.Run(parse.GetValue(cases), parse.GetValue(seconds) ?? -1, parse.GetValue(seed), parse.GetValue(upto) ?? -1, parse.GetValue(caseSeed), parse.GetValue(report)),
            cases, seconds, seed, upto, caseSeed, report));

        var motion = OneOf("flash", "--motion", FlashBench.Motions, "both", "Measure with full motion, reduced motion or both.");
        var shots = new Option<string?>("--shots") { HelpName = "DIR", Description = "Save the frames where the flashing is worst, and the flash maps, to this folder." };
        var timeline = new Option<bool>("--timeline") { Description = "Print the flashing share of each captured frame." };
        root.Subcommands.Add(Bench("flash", "The finish swing and a failure, captured frame by frame in the window: the largest share of a 10 degree field of view that flashes more than three times a second (needs a display).",
            parse => FlashBench.Run(parse.GetValue(motion)!, parse.GetValue(shots), parse.GetValue(timeline)), motion, shots, timeline));

        var csv = new Argument<string>("CSV") { Description = "A frame log the game wrote with --frame-log." };
        csv.Validators.Add(result =>
        {
            // The token is read directly because the Value helper takes an option's result, not an
            // argument's. With no token the text is empty and gets the message for an empty name.
            var value = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            if (value.Trim().Length == 0) result.AddError("plot was given an empty frame log name; give the CSV file the game wrote with --frame-log.");
            else if (!File.Exists(value)) result.AddError($"plot: no frame log {Quoted(value)}.");
        });
        var png = new Argument<string>("PNG") { Description = "The picture to draw." };
        png.Validators.Add(result =>
        {
            // The picture goes through the same check as the files of --plot, --log and --report,
            // so a bad target is reported before the log is read.
            if (OutputMistake("plot", "the picture", result.Tokens.Count > 0 ? result.Tokens[0].Value : "") is { } why) result.AddError(why);
        });
        var plotCommand = Bench("plot", "Draw a frame log as the session's plot.", parse => Plot(parse.GetValue(csv)!, parse.GetValue(png)!));
        plotCommand.Arguments.Add(csv);
        plotCommand.Arguments.Add(png);
        root.Subcommands.Add(plotCommand);
        return root;
    }

    /// <summary>What the parser itself answers before any command.</summary>
    private static readonly HashSet<string> HelpWords = new(StringComparer.Ordinal) { "--help", "-h", "-?", "/?", "/h", "--version" };

    /// <summary>A missing or unknown benchmark, named with the benchmarks there are.</summary>
    public static string? CommandMistake(RootCommand root, string[] args)
    {
        // The names come from the tree, so a newly added subcommand appears in both messages
        // without a change here.
        var known = string.Join(", ", root.Subcommands.Select(c => c.Name));
        if (args.Length == 0) return $"Blokvane.Bench needs a benchmark: {known}. See --help.";
        var first = args[0];
        // Only the first word is judged, and exactly, by case: "play" passes, "Play" does not, and
        // an option placed before the name is taken for an unknown benchmark. Help and version
        // words pass because the parser answers them; mistakes in later words are left to the
        // parser too.
        if (HelpWords.Contains(first) || root.Subcommands.Any(c => c.Name == first)) return null;
        return $"no benchmark '{Quoted(first)}'; the benchmarks are {known}. See --help.";
    }

    /// <summary>
    /// The run lambda looks values up by the option objects it captured, so each option it reads
    /// must also be passed in options, or the command will not recognise it on the command line.
    /// The int that run returns is the command's exit code.
    /// </summary>
    private static Command Bench(string name, string description, Func<ParseResult, int> run, params Option[] options)
    {
        var command = new Command(name, description);
        foreach (var option in options) command.Options.Add(option);
        command.SetAction(run);
        return command;
    }

    /// <summary>A count with its default: a whole number, 1 or more.</summary>
    private static Option<int> Count(string bench, string name, int fallback, string description) => new(name)
    {
        HelpName = "N",
        Description = description,
        DefaultValueFactory = _ => fallback,
        CustomParser = result => ParseCount(bench, name, result) ?? 0,
    };

    /// <summary>A count that is left out unless given.</summary>
    private static Option<int?> Count(string bench, string name, string description) => new(name)
    {
        HelpName = "N",
        Description = description,
        CustomParser = result => ParseCount(bench, name, result),
    };

    /// <summary>
    /// Shared by both kinds of count. A null comes back together with an added error; the Count
    /// with a default then turns it into 0, which no accepted input can yield.
    /// </summary>
    private static int? ParseCount(string bench, string name, ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // NumberStyles.None allows digits alone, so "3,600", "+5" and " 5" fail while "007" gives
        // 7. Reading into a long lets 2147483648 parse and then fail the range test, so the cast
        // to int never loses anything. Empty text and numbers too large for a long fail in
        // TryParse and get the same message.
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long n) && n is >= 1 and <= int.MaxValue) return (int)n;
        result.AddError($"{bench}: {name} {text} is not a whole number, 1 or more.");
        return null;
    }

    /// <summary>One of a few words.</summary>
    private static Option<string> OneOf(string bench, string name, string[] words, string fallback, string description)
    {
        var option = new Option<string>(name) { HelpName = string.Join('|', words), Description = description, DefaultValueFactory = _ => fallback };
        option.Validators.Add(result =>
        {
            var value = Value(result);
            // The match is by exact case, so "On" is refused. The message joins all words but the
            // last with commas and puts "or" before the last, as in "on or off"; it needs at least
            // two words to read properly.
            if (!words.Contains(value, StringComparer.Ordinal)) result.AddError($"{bench}: {name} {value} is not {string.Join(", ", words[..^1])} or {words[^1]}.");
        });
        return option;
    }

    /// <summary>A file the benchmark will write, checked before it starts.</summary>
    private static Option<string?> OutputFile(string bench, string name, string helpName, string description)
    {
        // There is no default, so a benchmark receives null when the option is left out and must
        // decide itself what that means.
        var option = new Option<string?>(name) { HelpName = helpName, Description = description };
        option.Validators.Add(result =>
        {
            if (OutputMistake(bench, name, Value(result)) is { } why) result.AddError(why);
        });
        return option;
    }

    /// <summary>The option's value as given, or its default when it was left out.</summary>
    private static string Value(OptionResult result) => result.GetValueOrDefault<string?>() ?? "";

    private static int Plot(string csv, string png)
    {
        // The log is read before Draw is called, so a log that cannot be read stops the command
        // before any drawing starts. Draw's result is printed as the command's only output; there
        // is no goal to miss, hence the plain 0.
        Console.WriteLine(FramePlot.Draw(FrameLogFile.Read(csv), png));
        return 0;
    }

    /// <summary>
    /// The full name is needed because inside this class the bare word Quoted means this method.
    /// </summary>
    private static string Quoted(string path) => Blokvane.Engine.Quoted.Text(path);

    /// <summary>A file the benchmark will write: a name, not a folder, in a folder that can be written.</summary>
    private static string? OutputMistake(string name, string what, string path)
    {
        // A null result means the path is acceptable; otherwise the text is the whole error line.
        // Blank names are caught here so that they get a message of their own.
        if (path.Trim().Length == 0) return $"{name}: {what} was given an empty file name; give the file to write.";
        try
        {
            // CheckOutputFile reports a refusal by throwing, while a validator needs text for
            // AddError, so the exception is turned into its message. Only UsageException is
            // caught; other exceptions go on to the caller.
            Tarn.LaunchChecks.CheckOutputFile(path, $"{name}: {what}");
            return null;
        }
        catch (Tarn.UsageException e)
        {
            return e.Message;
        }
    }
}
