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
        if (CommandMistake(root, args) is { } mistake)
        {
            Console.Error.WriteLine(mistake);
            return 2;
        }
        return Blokvane.Program.Invoke(root, args);
    }

    /// <summary>What the parser itself answers before any command.</summary>
    private static readonly HashSet<string> HelpWords = new(StringComparer.Ordinal) { "--help", "-h", "-?", "/?", "/h", "--version" };

    /// <summary>
    /// A missing or unknown command, named with the commands there are: the parser alone would only say that a
    /// command is required, which does not tell a mistyped name from a forgotten one.
    /// </summary>
    public static string? CommandMistake(RootCommand root, string[] args)
    {
        var known = string.Join(", ", root.Subcommands.Select(c => c.Name));
        if (args.Length == 0) return $"blokvane-tools needs a command: {known}. See --help.";
        var first = args[0];
        if (HelpWords.Contains(first) || root.Subcommands.Any(c => c.Name == first)) return null;
        return $"blokvane-tools has no command \"{Blokvane.Engine.Quoted.Text(first)}\"; the commands are {known}. See --help.";
    }
}
