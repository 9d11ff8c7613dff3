/*
 * Builds the three level authoring commands for a command-line parser. Calling a factory method
 * only describes a command; the work sits in the action given to SetAction, which runs once the
 * parser has matched the command line. An action works out its folders, usually from the clone's
 * root, hands them to the authoring or rendering code, and its integer result becomes the exit
 * code. Failures the caller can put right, such as a wrong folder, a broken table or a missing
 * display, are rethrown as UsageException.
 */
using System.CommandLine;
using Blokvane;
using Tarn.Authoring;

namespace Tarn.Tools;

/// <summary>
/// The level authoring commands: <c>make-levels</c>, <c>render-level</c> and <c>colour-views</c>, run inside a clone of
/// the repository.
/// </summary>
public static class AuthoringCommands
{
    /// <summary>The repository the level tools work in; outside one they have nothing to read.</summary>
    private static string RepositoryRoot(string command)
    {
        // The search starts at the current directory, so where the command is run decides which
        // clone it works on. Only a failed search becomes a usage error; other exceptions pass
        // through.
        try
        {
            return Authoring.MakeLevels.FindRepositoryRoot(Environment.CurrentDirectory);
        }
        catch (DirectoryNotFoundException)
        {
            throw new UsageException($"{command} works on the level sources of a clone of the game's repository, and {Environment.CurrentDirectory} is not inside one (no Blokvane.slnx here or above); run it from the clone.");
        }
    }

    public static Command MakeLevels()
    {
        var check = new Option<bool>("--check") { Description = "Write nothing; fail when a shipped table differs from what its source makes." };
        var command = new Command("make-levels", "Turn the level sources (levels/*.level) into the game's level tables, checking that every step can be finished (run it inside a clone of the repository).") { check };
        command.SetAction(parse =>
        {
            var root = RepositoryRoot("make-levels");
            // Sources are read from levels and the tables belong under src/Blokvane/assets/Levels.
            // Run's result is returned as it is, so a failed --check reaches the shell through the
            // exit code.
            return Authoring.MakeLevels.Run(Path.Combine(root, "levels"), Path.Combine(root, "src", "Blokvane", "assets", "Levels"), parse.GetValue(check), Console.Out);
        });
        return command;
    }

    public static Command RenderLevel()
    {
        var level = new Argument<string>("level") { Description = "The level string, e.g. 003." };
        // The default is the current directory, not the clone's root: run from a subfolder, the
        // pictures land in that subfolder.
        var output = new Option<string>("--out") { Description = "Folder for the PNG files (made if missing).", DefaultValueFactory = _ => "." };
        var command = new Command("render-level", "Draw a level's picture and step boards as PNG files (run it inside a clone of the repository).") { level, output };
        command.SetAction(parse =>
        {
            var root = RepositoryRoot("render-level");
            var levels = Path.Combine(root, "src", "Blokvane", "assets", "Levels");
            var name = parse.GetValue(level)!;
            // A level is a folder of that name, so 003 needs assets/Levels/003. Checked before the
            // output folder, so a mistyped level is reported first.
            if (!Directory.Exists(Path.Combine(levels, name)))
                throw new UsageException($"render-level: there is no level {name} in {levels}; give a level string such as 003 (the folders there).");
            var folder = parse.GetValue(output)!;
            LaunchChecks.RequirePath(folder, "render-level --out", "folder");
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
            // Paths are printed only after Render has returned, so a failed run lists none.
            foreach (var f in files) Console.WriteLine(f);
            return 0;
        });
        return command;
    }

    public static Command ColourViews()
    {
        var output = new Option<string?>("--out") { Description = "Folder for the PNG files (made if missing; default: docs/accessibility of the clone)." };
        var command = new Command("colour-views", "Draw the tutorial's and level 003's boards in the game's window, each beside the same screen under protanopia, deuteranopia and tritanopia, as PNG files for the docs (needs a display: run it under xvfb-run on a machine without one).") { output };
        command.SetAction(parse =>
        {
            // The root is looked up only when --out is missing, so with --out this step needs no
            // clone.
            var folder = parse.GetValue(output) ?? Path.Combine(RepositoryRoot("colour-views"), "docs", "accessibility");
            LaunchChecks.CheckOutputFolder(folder, "colour-views --out");
            // Disposed when the action ends, also when drawing throws.
            using var log = new Blokvane.Engine.EngineLog { quiet = true };
            List<string> files;
            try
            {
                files = Authoring.ColourViews.Write(folder, log);
            }
            catch (Blokvane.Engine.Raylib.NoDisplayException e)
            {
                throw new UsageException($"colour-views draws the boards in a window. {e.Message}");
            }
            foreach (var f in files) Console.WriteLine(f);
            return 0;
        });
        return command;
    }
}
