using System.CommandLine;
using System.CommandLine.Parsing;
using Tarn;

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
        Blokvane.Engine.Raylib.WindowsConsole.AttachToParent();
        var headless = new Option<bool>("--headless") { Description = "Run without a window: needs --frames N, or a --script that ends with quit; --autoplay and --script run headless too, --window sets the screen size; --screenshot and --shots need the window." };
        var frames = new Option<int>("--frames") { HelpName = "N", Description = "Run this many frames (1 or more), then exit; without it the window runs until it is closed.", CustomParser = FrameCount };
        var dataDir = new Option<string?>("--data-dir") { HelpName = "DIR", Description = "Folder for settings, logs and event files (default: the user's data folder + Blokvane; a temporary one, removed after a clean run, for --autoplay and --script)." };
        var screenshot = new Option<string?>("--screenshot") { HelpName = "FILE", Description = "Save the last frame to this PNG file (with --frames; checked before the window opens)." };
        var window = new Option<string?>("--window") { HelpName = "WxH", Description = $"Window size for this run as WIDTHxHEIGHT in points (pixels at 100 % scale), width {LaunchChecks.MinWindowWidth} to {LaunchChecks.MaxWindowSide}, height {LaunchChecks.MinWindowHeight} to {LaunchChecks.MaxWindowSide} (default: as the window was left, or fitted to the screen at 540x960 or the largest that fits)." };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in full screen for this run (F11 switches); the stored choice is kept for the next." };
        var windowed = new Option<bool>("--windowed") { Description = "Start in a window for this run, even when the game was left in full screen." };
        var script = new Option<string?>("--script") { HelpName = "FILE", Description = "Play a pointer script: one \"FRAME press|move X Y\", \"FRAME release\", \"FRAME drag X1 Y1 X2 Y2 N\", \"FRAME shot FILE\" or \"FRAME quit\" per line, and \"set KEY VALUE\" for a setting to start from; X and Y are fractions of the window from the top-left." };
        var shots = new Option<string?>("--shots") { HelpName = "DIR", Description = "Folder for the script's shot files named without a folder (default: the current folder)." };
        var frameLog = new Option<string?>("--frame-log") { HelpName = "FILE", Description = "Write one CSV line per frame (interval, the time of each part of the frame, when it was presented and where the figure was drawn) to this file, and a summary line at exit (checked before the window opens)." };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the automatic player drag the figure: a demo of every level in turn (with --script, only its shot and quit lines)." };

        var root = new RootCommand("Blokvane: drag the figure past saws, presses and sanders; cut the friends away, keep the enemy whole.")
        {
            headless, frames, dataDir, screenshot, window, fullscreen, windowed, script, shots, autoplay, frameLog,
        };
        root.Validators.Add(result =>
        {
            if (result.GetValue(fullscreen) && result.GetValue(windowed))
                result.AddError("--fullscreen and --windowed ask for opposite things; give one of them.");
        });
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
                fullscreen = parse.GetValue(fullscreen) ? true : parse.GetValue(windowed) ? false : null,
                frameLog = parse.GetValue(frameLog),
            };
            return GameLauncher.Launch(options);
        });
        return Invoke(root, args);
    }

    /// <summary>Parses and runs a command under the boundary's rule; a crash file goes to the player's data folder.</summary>
    public static int Invoke(RootCommand root, string[] args) =>
        Invoke(root, args, _ => "Blokvane", () => Blokvane.Engine.PlatformFactory.DefaultDataFolder(GameLauncher.AppName));

    /// <summary>
    /// As above, for a program beside the game: <paramref name="who"/> names what stopped on an unexpected fault,
    /// <paramref name="crashFolder"/> is where its crash file goes.
    /// </summary>
    public static int Invoke(RootCommand root, string[] args, Func<ParseResult, string> who, Func<string> crashFolder)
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
            Console.Error.WriteLine($"{who(parse)} stopped on an unexpected error: {e.Message} ({GameLauncher.CrashNote(crashFolder(), e, log)})");
            return 1;
        }
    }

    /// <summary>A count of frames: a whole number, 1 or more. Zero would read as "no limit" and run for ever.</summary>
    private static int FrameCount(ArgumentResult result)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // Invariant parsing makes the result independent of the user's locale: "120" gives 120,
        // while "0", "-5", "2.5" and "1,000" fall through to the error.
        if (int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= 1) return n;
        result.AddError($"--frames {text}: give a whole number of frames, 1 or more (leave it out to play until the window closes).");
        // This is only a placeholder: the error just added makes Invoke return 2 before anything
        // reads the value.
        return 0;
    }
}
