using System.CommandLine;
using System.CommandLine.Parsing;
using Tarn;
using Tarn.Authoring;

namespace Blokvane;

/// <summary>The command line: runs the game in a window, or headless for a number of frames.</summary>
/// <remarks>
/// One rule at the boundary: a mistake of the user is one line on stderr that names it and what to do, exit code 2;
/// an unexpected fault goes to a crash file with a one-line pointer to it, exit code 1; never a stack trace.
/// </remarks>
public static class Program
{
    public static int Main(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window: needs --frames N, or a --script that ends with quit; --autoplay and --script run headless too, --window sets the screen size; --screenshot and --shots need the window." };
        var frames = new Option<int>("--frames") { HelpName = "N", Description = "Run this many frames (1 or more), then exit; without it the window runs until it is closed.", CustomParser = FrameCount };
        var dataDir = new Option<string?>("--data-dir") { HelpName = "DIR", Description = "Folder for settings, logs and event files (default: the user's data folder + Blokvane; a temporary one, removed after a clean run, for --autoplay and --script)." };
        var screenshot = new Option<string?>("--screenshot") { HelpName = "FILE", Description = "Save the last frame to this PNG file (with --frames; checked before the window opens)." };
        var window = new Option<string?>("--window") { HelpName = "WxH", Description = $"Window size as WIDTHxHEIGHT, width {LaunchChecks.MinWindowWidth} to {LaunchChecks.MaxWindowSide}, height {LaunchChecks.MinWindowHeight} to {LaunchChecks.MaxWindowSide} (default 540x960)." };
        var script = new Option<string?>("--script") { HelpName = "FILE", Description = "Play a pointer script: one \"FRAME press|move X Y\", \"FRAME release\", \"FRAME drag X1 Y1 X2 Y2 N\", \"FRAME shot FILE\" or \"FRAME quit\" per line, and \"set KEY VALUE\" for a setting to start from; X and Y are fractions of the window from the top-left." };
        var shots = new Option<string?>("--shots") { HelpName = "DIR", Description = "Folder for the script's shot files named without a folder (default: the current folder)." };
        var frameLog = new Option<string?>("--frame-log") { HelpName = "FILE", Description = "Write one CSV line per frame (interval and the time of each part of the frame) to this file, and a summary line at exit (checked before the window opens)." };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the automatic player drag the figure: a demo of every level in turn (with --script, only its shot and quit lines)." };

        var root = new RootCommand("Blokvane: drag the figure past saws, presses and sanders; cut the friends away, keep the enemy whole.")
        {
            headless, frames, dataDir, screenshot, window, script, shots, autoplay, frameLog,
        };
        root.Subcommands.Add(MakeLevelsCommand());
        root.Subcommands.Add(RenderLevelCommand());
        root.SetAction(parse =>
        {
            var options = new LaunchOptions
            {
                headless = parse.GetValue(headless),
                frames = parse.GetValue(frames),
                dataFolder = parse.GetValue(dataDir),
                screenshot = parse.GetValue(screenshot),
                window = parse.GetValue(window),
                pointerScript = parse.GetValue(script),
                shotsFolder = parse.GetValue(shots),
                autoplay = parse.GetValue(autoplay),
                frameLog = parse.GetValue(frameLog),
            };
            return GameLauncher.Launch(options);
        });
        return Invoke(root, args);
    }

    /// <summary>Parses and runs a command under the boundary's rule.</summary>
    public static int Invoke(RootCommand root, string[] args)
    {
        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            Console.Error.WriteLine($"{parse.Errors[0].Message} See --help.");
            return 2;
        }
        try
        {
            return parse.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        catch (Exception e)
        {
            using var log = new Blokvane.Engine.EngineLog { quiet = true };
            var file = GameLauncher.CrashFile(Blokvane.Engine.PlatformFactory.DefaultDataFolder(GameLauncher.AppName), e, log);
            Console.Error.WriteLine($"Blokvane stopped on an unexpected error: {e.Message} ({(file is null ? "no crash file could be written" : $"details in {file}")})");
            return 1;
        }
    }

    /// <summary>A count of frames: a whole number, 1 or more. Zero would read as "no limit" and run for ever.</summary>
    private static int FrameCount(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        if (int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= 1) return n;
        result.AddError($"--frames {text}: give a whole number of frames, 1 or more (leave it out to play until the window closes).");
        return 0;
    }

    /// <summary>The repository the level tools work in; outside one they have nothing to read.</summary>
    private static string RepositoryRoot(string command)
    {
        try
        {
            return MakeLevels.FindRepositoryRoot(Environment.CurrentDirectory);
        }
        catch (DirectoryNotFoundException)
        {
            throw new UsageException($"{command} works on the level sources of a clone of the game's repository, and {Environment.CurrentDirectory} is not inside one (no Blokvane.slnx here or above); run it from the clone.");
        }
    }

    private static Command MakeLevelsCommand()
    {
        var check = new Option<bool>("--check") { Description = "Write nothing; fail when a shipped table differs from what its source makes." };
        var command = new Command("make-levels", "Turn the level sources (levels/*.level) into the game's level tables, checking that every step can be finished (run it inside a clone of the repository).") { check };
        command.SetAction(parse =>
        {
            var root = RepositoryRoot("make-levels");
            return MakeLevels.Run(Path.Combine(root, "levels"), Path.Combine(root, "src", "Blokvane", "assets", "Levels"), parse.GetValue(check), Console.Out);
        });
        return command;
    }

    private static Command RenderLevelCommand()
    {
        var level = new Argument<string>("level") { Description = "The level string, e.g. 003." };
        var output = new Option<string>("--out") { Description = "Folder for the PNG files (made if missing).", DefaultValueFactory = _ => "." };
        var command = new Command("render-level", "Draw a level's picture and step boards as PNG files (run it inside a clone of the repository).") { level, output };
        command.SetAction(parse =>
        {
            var root = RepositoryRoot("render-level");
            var levels = Path.Combine(root, "src", "Blokvane", "assets", "Levels");
            var name = parse.GetValue(level)!;
            if (!Directory.Exists(Path.Combine(levels, name)))
                throw new UsageException($"render-level: there is no level {name} in {levels}; give a level string such as 003 (the folders there).");
            var folder = parse.GetValue(output)!;
            LaunchChecks.CheckOutputFolder(folder, "render-level --out");
            List<string> files;
            try
            {
                files = LevelRenderer.Render(levels, name, folder);
            }
            catch (Exception e) when (e is FormatException or LevelTableException)
            {
                // A broken table is named by table, line and column: the level's files need mending, not the game.
                throw new UsageException($"render-level {name}: {e.Message}");
            }
            foreach (var f in files) Console.WriteLine(f);
            return 0;
        });
        return command;
    }
}
