/*
 * Installs the shipped Linux menu entry into a temporary data folder and checks that its Exec line
 * leads back to the game, whatever the game's folder is called. Each theory case unpacks a small
 * copy of the build, runs the install script through the shell, parses the installed Exec line,
 * starts the program it names, then runs the script again with --remove. The expected command
 * comes from a parser written here from the format's rules, which has its own test with
 * hand-written values, so a quoting mistake in the script is not hidden by the same mistake in the
 * check.
 */
using System.Diagnostics;
using System.Text;
using Tarn.Authoring;

namespace Blokvane.Tests.Desktop;

/// <summary>
/// The shipped menu entry as install-desktop-entry.sh installs it, from folders whose names hold what the desktop
/// entry format has to quote: the installed Exec line, read by the format's own rules, must start the game in that
/// folder, and --remove must take the entry and the icons away again.
/// </summary>
public sealed class DesktopEntryTests : IDisposable
{
    private static readonly string Linux = Path.Combine(MakeLevels.FindRepositoryRoot(AppContext.BaseDirectory), "packaging", "linux");
    private static readonly string Icons = Path.Combine(MakeLevels.FindRepositoryRoot(AppContext.BaseDirectory), "packaging", "icon");

    /// <summary>
    /// xUnit makes a new instance for each theory case, so every case gets an empty folder of its
    /// own and Dispose can delete it whole.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("blokvane-desktop-").FullName;

    /// <summary>
    /// Given to child processes as XDG_DATA_HOME, and also where the assertions look for the entry
    /// and icons.
    /// </summary>
    private string data => Path.Combine(_folder, "data");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("Blokvane")]
    [InlineData("My Games")]
    [InlineData("costs $HOME and ${PATH}")]
    [InlineData("say \"hi\" it's")]
    [InlineData("back\\slash and `tick`")]
    [InlineData("100% & a|pipe;semi")]
    public void The_installed_entry_starts_the_game_in_a_folder_of_any_name(string name)
    {
        // Several of these names are legal only on a Unix file system, and the steps below need
        // /bin/sh and Unix file modes.
        if (!OperatingSystem.IsLinux())
        {
            RunTimeSkip.Unless(false, "needs Linux: the menu entry is the Linux build's");
            return;
        }
        var game = Unpack(name);

        var (code, output) = Shell(Path.Combine(game, "install-desktop-entry.sh"));

        Assert.True(code == 0, output);
        var entry = Path.Combine(data, "applications", "blokvane.desktop");
        var lines = File.ReadAllLines(entry);
        var argv = DesktopExec.Parse(lines.Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..]);
        // Exactly one argument is expected: if the quoting were lost, "My Games" would split at
        // its space and give two.
        Assert.Equal([Path.Combine(game, "Blokvane")], argv);
        // What a launcher does with it: the program in that folder runs.
        var run = Process.Start(new ProcessStartInfo(argv[0]) { UseShellExecute = false })!;
        // The timed wait comes first because ExitCode throws while the process is still running.
        Assert.True(run.WaitForExit(30_000) && run.ExitCode == 0, "the installed entry's program did not run");
        // The program writes this marker beside itself, so finding it here proves that this
        // folder's copy ran.
        Assert.True(File.Exists(Path.Combine(game, "started")), "the program the entry names is not the game in that folder");
        // The rest of the shipped entry is kept as it is, and its icon is installed at every size.
        var shipped = File.ReadAllLines(Path.Combine(Linux, "blokvane.desktop"));
        Assert.Equal(shipped.Where(l => !l.StartsWith("Exec=", StringComparison.Ordinal)), lines.Where(l => !l.StartsWith("Exec=", StringComparison.Ordinal)));
        foreach (var size in new[] { 16, 32, 48, 64, 128, 256, 512 })
            Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", $"{size}x{size}", "apps", "blokvane.png")), $"no {size}px icon");
        // The validator is an optional tool; without it the checks above and below still run.
        if (File.Exists(DesktopFileValidate))
        {
            var (valid, says) = Run(DesktopFileValidate, entry);
            // Exit code 0 is not enough: anything the validator prints fails the test too.
            Assert.True(valid == 0 && says.Trim().Length == 0, "desktop-file-validate: " + says);
        }

        var (removed, removedSays) = Shell(Path.Combine(game, "install-desktop-entry.sh"), "--remove");
        Assert.True(removed == 0, removedSays);
        Assert.False(File.Exists(entry));
        // EnumerateFiles throws when the folder is missing, so removal has to leave the icons
        // folder itself in place, with no PNG at any depth.
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(data, "icons"), "*.png", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_desktop_entry_rules_unquote_as_the_format_says()
    {
        // Read the other way: what the format's examples mean, so the parser above is no mirror of the script.
        Assert.Equal(["/opt/a b/Blokvane"], DesktopExec.Parse("\"/opt/a b/Blokvane\""));
        // The value holds two backslashes before the dollar: the first pass makes them one, and
        // the quoting pass then turns backslash-dollar into a plain dollar.
        Assert.Equal(["/x/$y/Blokvane"], DesktopExec.Parse("\"/x/\\\\$y/Blokvane\""));
        Assert.Equal(["/x/\"q\"/Blokvane"], DesktopExec.Parse("\"/x/\\\\\"q\\\\\"/Blokvane\""));
        // Four backslashes in the value become two after the first pass and one after the second.
        Assert.Equal(["/x/\\/Blokvane"], DesktopExec.Parse("\"/x/\\\\\\\\/Blokvane\""));
        Assert.Equal(["/x/100%/Blokvane"], DesktopExec.Parse("\"/x/100%%/Blokvane\""));
        Assert.Equal(["game", "--flag"], DesktopExec.Parse("game --flag"));
        Assert.Throws<FormatException>(() => DesktopExec.Parse("\"/x/$y\""));
        Assert.Throws<FormatException>(() => DesktopExec.Parse("\"/unfinished"));
    }

    private const string DesktopFileValidate = "/usr/bin/desktop-file-validate";

    /// <summary>The Linux build's folder as the archive unpacks it, with a stand-in program that notes it was started.</summary>
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private string Unpack(string name)
    {
        var game = Directory.CreateDirectory(Path.Combine(_folder, "games", name)).FullName;
        File.Copy(Path.Combine(Linux, "blokvane.desktop"), Path.Combine(game, "blokvane.desktop"));
        File.Copy(Path.Combine(Linux, "install-desktop-entry.sh"), Path.Combine(game, "install-desktop-entry.sh"));
        var icons = Directory.CreateDirectory(Path.Combine(game, "icons")).FullName;
        foreach (var png in Directory.EnumerateFiles(Icons, "blokvane-*.png")) File.Copy(png, Path.Combine(icons, Path.GetFileName(png)));
        var program = Path.Combine(game, "Blokvane");
        // $0 is the path the program was started by, so dirname gives its own folder; the inner
        // quotes keep a name with spaces in one piece.
        File.WriteAllText(program, "#!/bin/sh\ntouch \"$(dirname \"$0\")/started\"\n");
        // WriteAllText sets no execute bit, and without one the direct start in the test would
        // fail.
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return game;
    }

    /// <summary>
    /// Passing the script to /bin/sh means the copied file needs no execute permission.
    /// </summary>
    private (int code, string output) Shell(string script, params string[] args) => Run("/bin/sh", [script, .. args]);

    private (int code, string output) Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList hands each argument over as it is, so quotes, spaces and dollars in a
        // folder name need no escaping here.
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Both variables point into the temporary folder, to keep the script away from the real
        // user's menu and icons.
        psi.Environment["HOME"] = _folder;
        psi.Environment["XDG_DATA_HOME"] = data;
        using var process = Process.Start(psi)!;
        // Both pipes are read while the process runs; a child that filled an unread pipe would
        // block and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
            throw new TimeoutException(program + " did not end within a minute");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}

/// <summary>
/// The Exec key of a desktop entry, read by the format's rules: the value's escapes first (\\ is a backslash), then
/// the command line's quoting (inside double quotes, \" \` \$ and \\ stand for the character), and %% for a percent.
/// </summary>
internal static class DesktopExec
{
    public static List<string> Parse(string value)
    {
        // This pass must finish before quotes are looked at, since a backslash meant for the
        // quoting arrives doubled. A single backslash before a dollar already fails here as an
        // unknown escape.
        var unescaped = new StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            if (value[i] != '\\') { unescaped.Append(value[i]); continue; }
            if (++i >= value.Length) throw new FormatException("a backslash ends the value");
            unescaped.Append(value[i] switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', '\\' => '\\', _ => throw new FormatException($"\\{value[i]} is no escape of a string value") });
        }
        var text = unescaped.ToString();
        var args = new List<string>();
        var current = new StringBuilder();
        // Tells an empty quoted argument, which counts, from no argument at all, so repeated
        // spaces add nothing.
        bool inArg = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '"')
            {
                inArg = true;
                // Only the closing quote ends this loop, leaving i on it for the outer loop to
                // step past. The argument stays open, so a"b c"d gives the single argument ab cd.
                for (i++; ; i++)
                {
                    if (i >= text.Length) throw new FormatException("a quoted argument is not closed");
                    if (text[i] == '"') break;
                    if (text[i] == '\\')
                    {
                        if (i + 1 >= text.Length || "\"`$\\".IndexOf(text[i + 1], StringComparison.Ordinal) < 0) throw new FormatException("a backslash in quotes escapes nothing");
                        current.Append(text[++i]);
                    }
                    else if (text[i] is '`' or '$') throw new FormatException($"{text[i]} must be escaped inside quotes");
                    else if (text[i] == '%') { current.Append(Percent(text, ref i)); }
                    else current.Append(text[i]);
                }
            }
            else if (c == ' ')
            {
                if (inArg) args.Add(current.ToString());
                current.Clear();
                inArg = false;
            }
            else if (c == '%') { current.Append(Percent(text, ref i)); inArg = true; }
            else { current.Append(c); inArg = true; }
        }
        // The last argument has no space after it to close it.
        if (inArg) args.Add(current.ToString());
        return args;
    }

    private static char Percent(string text, ref int i)
    {
        // Moves i onto the second percent sign so that the caller's loop skips the pair: 100%%
        // gives 100%, while %f throws.
        if (i + 1 < text.Length && text[i + 1] == '%') { i++; return '%'; }
        throw new FormatException("a lone % starts a field code");
    }
}
