using System.CommandLine;
using Tarn;
using Tarn.Authoring;

namespace Blokvane;

/// <summary>The command line: runs the game in a window, or headless for a number of frames.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window (needs --frames)." };
        var frames = new Option<int>("--frames") { Description = "Run this many frames, then exit (0: until the window closes)." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for settings, logs and event files (default: the user's local data folder + Blokvane)." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame to this PNG file (with --frames)." };
        var window = new Option<string?>("--window") { Description = "Window size as WIDTHxHEIGHT (default 540x960)." };
        var script = new Option<string?>("--script") { Description = "Play a pointer script: one \"FRAME press|move X Y\", \"FRAME release\", \"FRAME drag X1 Y1 X2 Y2 N\", \"FRAME shot FILE\" or \"FRAME quit\" per line; X and Y are fractions of the window from the top-left." };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the automatic player drag the figure: a demo of every level in turn." };
        var frameLog = new Option<string?>("--frame-log") { Description = "Write one CSV line per frame (interval and the time of each part of the frame) to this file, and a summary line at exit." };

        var root = new RootCommand("Blokvane: drag the figure past saws, presses and sanders; cut the friends away, keep the enemy whole.")
        {
            headless, frames, dataDir, screenshot, window, script, autoplay, frameLog,
        };
        root.Subcommands.Add(LevelServerCommand.Create());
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
                autoplay = parse.GetValue(autoplay),
                frameLog = parse.GetValue(frameLog),
            };
            return GameLauncher.Launch(options);
        });
        return root.Parse(args).Invoke();
    }

    private static Command MakeLevelsCommand()
    {
        var check = new Option<bool>("--check") { Description = "Write nothing; fail when a shipped table differs from what its source makes." };
        var command = new Command("make-levels", "Turn the level sources (levels/*.level) into the game's level tables, checking that every step can be finished.") { check };
        command.SetAction(parse =>
        {
            var root = MakeLevels.FindRepositoryRoot(Environment.CurrentDirectory);
            return MakeLevels.Run(Path.Combine(root, "levels"), Path.Combine(root, "src", "Blokvane", "assets", "Levels"), parse.GetValue(check), Console.Out);
        });
        return command;
    }

    private static Command RenderLevelCommand()
    {
        var level = new Argument<string>("level") { Description = "The level string, e.g. 003." };
        var output = new Option<string>("--out") { Description = "Folder for the PNG files.", DefaultValueFactory = _ => "." };
        var command = new Command("render-level", "Draw a level's picture and step boards as PNG files.") { level, output };
        command.SetAction(parse =>
        {
            var root = MakeLevels.FindRepositoryRoot(Environment.CurrentDirectory);
            var levels = Path.Combine(root, "src", "Blokvane", "assets", "Levels");
            var name = parse.GetValue(level)!;
            if (!Directory.Exists(Path.Combine(levels, name)))
            {
                Console.Error.WriteLine($"No level {name} in {levels}");
                return 2;
            }
            foreach (var f in LevelRenderer.Render(levels, name, parse.GetValue(output)!)) Console.WriteLine(f);
            return 0;
        });
        return command;
    }
}
