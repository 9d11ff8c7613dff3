using System.CommandLine;

namespace Tarn.Tools;

/// <summary>
/// The tools' command line: one subcommand per tool, under the game's boundary rule (a mistake is one line on stderr,
/// exit code 2; an unexpected fault goes to a crash file with a one-line pointer, exit code 1).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("Blokvane's tools for developers and testers.");
        root.Subcommands.Add(AuthoringCommands.MakeLevels());
        root.Subcommands.Add(AuthoringCommands.RenderLevel());
        root.Subcommands.Add(AuthoringCommands.ColourViews());
        root.Subcommands.Add(LevelServerCommand.Create());
        return Blokvane.Program.Invoke(root, args);
    }
}
