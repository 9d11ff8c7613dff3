using System.CommandLine;
using Tarn;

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

        var root = new RootCommand("Blokvane: drag the figure past saws, presses and sanders; cut the friends away, keep the enemy whole.")
        {
            headless, frames, dataDir, screenshot, window, script,
        };
        root.Subcommands.Add(LevelServerCommand.Create());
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
            };
            return GameLauncher.Launch(options);
        });
        return root.Parse(args).Invoke();
    }
}
