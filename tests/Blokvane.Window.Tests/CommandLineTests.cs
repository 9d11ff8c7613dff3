using System.Diagnostics;
using Blokvane.Engine.Tests;

namespace Blokvane.Window.Tests;

/// <summary>
/// Every subcommand and option combination of the executable as a user types it: the exit code and the message. A
/// mistake is one line on stderr that names it (exit code 2); nothing ever prints a stack trace. Each case runs in a
/// folder of its own with a home of its own, so the player's data folder of a mistaken run would show up there.
/// </summary>
[Collection(GameProcessCollection.Name)]
public sealed class CommandLineTests : IDisposable
{
    private readonly string _scratch = Path.Combine(Path.GetTempPath(), "blokvane-cli-" + Guid.NewGuid().ToString("N"));

    /// <summary>Where the game would keep the player's data for this test's home.</summary>
    private string playerData => Path.Combine(_scratch, "home", ".local", "share", "Blokvane");

    public void Dispose()
    {
        try { Directory.Delete(_scratch, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The cases: the arguments (with {tmp} for the case's folder, {file} for a regular file, {script} for a script
    /// with pointer lines, {quits} for one that only waits and quits, {bad} for a script with a mistake on line 2,
    /// {shots} for one that takes a picture, {damaged} and {settingsFolder} for data folders with a damaged settings
    /// file or a folder in its place, {readonly} for a folder that cannot be written, {empty} and {blank} for an empty
    /// and a blank value), where it runs (out: outside the repository, repo: inside), the exit code, a fragment of the
    /// output and a fragment it must not hold.
    /// </summary>
    public static TheoryData<string, string, int, string, string> Cases => new()
    {
        // --frames: one rule, 1 or more, window and headless alike.
        { "--frames abc", "out", 2, "--frames abc: give a whole number of frames, 1 or more", "" },
        { "--frames -5", "out", 2, "--frames -5: give a whole number of frames, 1 or more", "" },
        { "--frames 0", "out", 2, "--frames 0: give a whole number", "" },
        { "--headless --frames -5", "out", 2, "--frames -5", "" },
        { "--headless", "out", 2, "--headless needs --frames N", "" },
        // What a headless run cannot do is refused; what it can is honoured.
        { "--headless --frames 5 --screenshot {tmp}/x.png", "out", 2, "--screenshot needs the window", "" },
        { "--headless --frames 5 --script {shots} --shots {tmp}/pictures", "out", 2, "--shots needs the window", "" },
        { "--headless --frames 30 --window 720x1280", "out", 0, "Ran 30 frames headless.", "Remote configuration" },
        { "--headless --script {quits}", "out", 0, "The script ended the session after 40 frames headless.", "" },
        { "--headless --frames 40 --script {shots}", "out", 0, "the 1 shot lines of", "" },
        { "--headless --frames 120 --autoplay", "out", 0, "temporary data folder", "" },
        { "--headless --frames 60 --script {script}", "out", 0, "The script set level = 0.", "" },
        { "--headless --frames 60 --autoplay --script {shots}", "out", 0, "The script ended the session after 30 frames headless.", "" },
        // The window size names its range; output paths are checked before any window opens (no display needed).
        { "--window 100000x100000 --frames 5", "out", 2, "the width must be 270 to 8192 pixels and the height 480 to 8192", "" },
        { "--window 100x100 --frames 5", "out", 2, "270 to 8192", "" },
        { "--window big --frames 5", "out", 2, "expected WIDTHxHEIGHT", "" },
        { "--frames 5 --screenshot {file}/x.png", "out", 2, "is a file, not a folder", "" },
        { "--frames 5 --screenshot {tmp}", "out", 2, "is a folder; give a file name", "" },
        { "--screenshot {tmp}/x.png", "out", 2, "--screenshot needs --frames N", "" },
        { "--script {shots} --shots {file}", "out", 2, "--shots", "" },
        { "--shots {tmp}", "out", 2, "--shots names the folder for a script's shot lines; it needs --script FILE", "" },
        // Scripts: a folder, a missing file and a mistake are named.
        { "--script {tmp}", "out", 2, "is a folder; give a pointer script file", "" },
        { "--script {tmp}/none.pointer", "out", 2, "there is no such file", "" },
        { "--script {bad}", "out", 2, "line 2", "" },
        { "--autoplay --script {script}", "out", 2, "--autoplay drives the pointer itself", "" },
        // Data folders.
        { "--data-dir {file} --headless --frames 1", "out", 2, "is a file; give a folder", "" },
        { "--headless --frames 5 --data-dir {empty}", "out", 2, "--data-dir was given an empty folder name", "" },
        { "--headless --frames 5 --data-dir {blank}", "out", 2, "--data-dir was given an empty folder name", "" },
        { "--headless --frames 5 --frame-log {empty}", "out", 2, "--frame-log was given an empty file name", "" },
        { "--headless --frames 5 --script {empty}", "out", 2, "--script was given an empty file name", "" },
        { "--frames 5 --script {shots} --shots {empty}", "out", 2, "--shots was given an empty folder name", "" },
        { "--frames 5 --screenshot {empty}", "out", 2, "--screenshot was given an empty file name", "" },
        { "--headless --frames 30 --data-dir {damaged}", "out", 0, "is damaged", "[error]" },
        { "--headless --frames 30 --data-dir {settingsFolder}", "out", 1, "is a folder, not a file", "" },
        { "--headless --frames 30 --data-dir {readonly}", "out", 0, "saves nothing this session", "[error]" },
        // Options and subcommands.
        { "--bogus", "out", 2, "'--bogus'", "" },
        // The level server is one of the tools (blokvane-tools), not of the player's game.
        { "serve-levels --dir {tmp}", "out", 2, "'serve-levels'", "" },
        { "make-levels --check", "repo", 2, "'make-levels'", "" },
        { "render-level 004", "repo", 2, "'render-level'", "" },
        { "--help", "out", 0, "--shots", "" },
        { "--help", "out", 0, "--fullscreen", "" },
        // The version the build took from git, whole: a build between releases names its commit.
        { "--version", "out", 0, Tarn.GameLauncher.VersionText, "" },
        // A run's window: one of full screen and a window, and only where there is a window.
        { "--fullscreen --windowed --frames 5", "out", 2, "--fullscreen and --windowed ask for opposite things; give one of them.", "" },
        { "--headless --frames 5 --fullscreen", "out", 2, "--fullscreen needs the window", "" },
        { "--headless --frames 5 --windowed", "out", 2, "--windowed needs the window", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_command_ends_with_its_exit_code_and_one_clear_line(string args, string where, int code, string says, string never)
    {
        Directory.CreateDirectory(_scratch);
        var argv = args.Split(' ').Select(Expand).ToList();
        RunTimeSkip.When(argv.Contains(ReadOnlyFolderUnavailable), "needs a folder that refuses writes: none does here (root outside Linux)");
        var (exit, stdout, stderr) = Run(where == "repo" ? Repository.root : _scratch, null, [.. argv]);
        var output = stdout + stderr;
        Assert.True(exit == code, $"{args}: exit {exit}, expected {code}:\n{output}");
        Assert.Contains(says, output, StringComparison.Ordinal);
        if (never.Length > 0) Assert.DoesNotContain(never, output, StringComparison.Ordinal);
        AssertNoTrace(output);
        if (code == 2) Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Nothing of a mistake, a demo or a scripted session lands in the player's own data folder.
        if (code == 2 || args.Contains("--autoplay", StringComparison.Ordinal) || args.Contains("--script", StringComparison.Ordinal))
            Assert.False(Directory.Exists(playerData), $"{args} wrote into the player's data folder");
    }

    [Fact]
    public void A_demo_leaves_the_players_save_as_it_was_and_its_temporary_folder_goes()
    {
        Directory.CreateDirectory(playerData);
        var settings = Path.Combine(playerData, "settings.json");
        File.WriteAllText(settings, "{\n  \"level\": 0\n}");
        var tempBefore = SessionFolders();
        var (exit, stdout, stderr) = Run(_scratch, null, "--headless", "--frames", "3000", "--autoplay");
        Assert.True(exit == 0, stdout + stderr);
        Assert.Equal("{\n  \"level\": 0\n}", File.ReadAllText(settings));
        Assert.False(File.Exists(Path.Combine(playerData, "blokvane.log")));
        Assert.Empty(SessionFolders().Except(tempBefore));
    }

    [Theory]
    [InlineData(null, "the tutorial's table P.csv is missing")]
    [InlineData("#FF0000|5", "the tutorial's table P.csv line 1, column 1: nest 5 does not exist (this level has 1)")]
    public void A_missing_or_damaged_tutorial_table_is_one_line_and_exit_1_before_any_window(string? firstCell, string says)
    {
        // A copy of the game with the tutorial's picture table taken away, or its first cell damaged.
        var game = Path.Combine(_scratch, "game");
        CopyFolder(AppContext.BaseDirectory, game);
        var picture = Path.Combine(game, "assets", "Levels", "999", "P.csv");
        if (firstCell is null) File.Delete(picture);
        else
        {
            var lines = File.ReadAllLines(picture);
            var cells = lines[1].Split(';');
            cells[1] = firstCell;
            lines[1] = string.Join(';', cells);
            File.WriteAllLines(picture, lines);
        }
        var (exit, stdout, stderr) = Run(_scratch, Path.Combine(game, "Blokvane.dll"), "--frames", "5", "--data-dir", Path.Combine(_scratch, "data"));
        Assert.True(exit == 1, $"exit {exit}:\n{stdout}{stderr}");
        Assert.Contains(says, stderr, StringComparison.Ordinal);
        Assert.Contains("999", stderr, StringComparison.Ordinal);
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        AssertNoTrace(stdout + stderr);
    }

    [WindowFact]
    public void A_script_in_the_window_takes_its_shots_into_the_folder_the_command_line_names()
    {
        Directory.CreateDirectory(_scratch);
        var pictures = Path.Combine(_scratch, "pictures");
        var (exit, stdout, stderr) = Run(_scratch, null, "--script", Expand("{shots}"), "--shots", pictures, "--window", "300x540");
        Assert.True(exit == 0, stdout + stderr);
        Assert.True(File.Exists(Path.Combine(pictures, "board.png")), "no shot in the --shots folder");
        Assert.Contains("The script ended the session.", stdout + stderr, StringComparison.Ordinal);
        Assert.False(Directory.Exists(playerData));
        AssertNoTrace(stdout + stderr);
    }

    [WindowFact]
    public void One_frame_and_a_few_frames_in_the_window_end_on_their_own()
    {
        foreach (var frames in new[] { "1", "3" })
        {
            var (exit, stdout, stderr) = Run(_scratch, null, "--frames", frames, "--data-dir", Path.Combine(_scratch, "data"));
            Assert.True(exit == 0, stdout + stderr);
            Assert.Contains($"Ran {frames} frames in the window.", stdout, StringComparison.Ordinal);
        }
    }

    private const string ReadOnlyFolderUnavailable = "\0no read-only folder";

    private string Expand(string arg)
    {
        string Write(string name, string text)
        {
            var path = Path.Combine(_scratch, name);
            File.WriteAllText(path, text);
            return path;
        }

        string DataFolder(string name, Action<string> fill)
        {
            var folder = Directory.CreateDirectory(Path.Combine(_scratch, name)).FullName;
            fill(folder);
            return folder;
        }

        // A placeholder may be followed by a path inside it: {tmp}/x.png, {file}/x.png.
        int end = arg.StartsWith('{') ? arg.IndexOf('}', StringComparison.Ordinal) : -1;
        if (end > 0 && end + 1 < arg.Length) return Expand(arg[..(end + 1)]) + arg[(end + 1)..];
        return arg switch
        {
            "{file}" => Write("a-file", "not a folder"),
            "{script}" => Write("drag.pointer", "# a drag on level 001\nset level 0\n20 drag 0.5 0.85 0.6 0.85 5\n50 quit\n"),
            "{quits}" => Write("quits.pointer", "# waits, then ends the session\n40 quit\n"),
            "{bad}" => Write("bad.pointer", "# a mistake on line 2\n10 jump 0.5 0.5\n"),
            "{shots}" => Write("shots.pointer", "# one picture of the splash, then the end\n20 shot board.png\n30 quit\n"),
            "{damaged}" => DataFolder("damaged", f => File.WriteAllText(Path.Combine(f, "settings.json"), "{\"level\": 3, broken")),
            "{settingsFolder}" => DataFolder("settings-folder", f => Directory.CreateDirectory(Path.Combine(f, "settings.json"))),
            "{readonly}" => (OperatingSystem.IsLinux() ? ReadOnlyFolder.Make(_scratch) : null) ?? ReadOnlyFolderUnavailable,
            "{tmp}" => _scratch,
            "{empty}" => "",
            "{blank}" => " ",
            _ => arg,
        };
    }

    private static void AssertNoTrace(string output)
    {
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
    }

    /// <summary>The game's temporary folder is the run's own, so another game on this machine cannot leave one in it.</summary>
    private string TempFolder => Directory.CreateDirectory(Path.Combine(_scratch, "tmp")).FullName;

    private HashSet<string> SessionFolders() =>
        Directory.GetDirectories(TempFolder, "blokvane-session-*").ToHashSet(StringComparer.Ordinal);

    private (int code, string stdout, string stderr) Run(string workingDirectory, string? game, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        psi.ArgumentList.Add(game ?? Path.Combine(AppContext.BaseDirectory, "Blokvane.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = Directory.CreateDirectory(Path.Combine(_scratch, "home")).FullName;
        psi.Environment.Remove("XDG_DATA_HOME");
        psi.Environment["TMPDIR"] = TempFolder;
        using var process = Process.Start(psi)!;
        return ProcessRun.Finish(process, $"{string.Join(' ', args)}: the game");
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
