/*
 * Runs the built tools as a separate dotnet process and checks exit code, output and the files
 * left behind. Tools prepares the process with a home inside the scratch folder, and Run starts
 * it, collects both streams and limits the wait to a minute; RunIn joins the two for a given
 * working folder. The table of cases covers single commands, while the later tests need a damaged
 * clone, a changed environment, an occupied port or a server that is still running. That last one
 * starts its process itself, because Run returns only after the exit.
 */
using System.Diagnostics;
using Blokvane.Tests.Tools;
using Tarn.Tools;

namespace Blokvane.Tools.Tests;

/// <summary>
/// The tools executable as a tester types it: a mistake is one line on stderr that names it (exit code 2), never a
/// stack trace; a server stopped with Ctrl+C ends with exit code 0 and has printed nothing but its own lines.
/// </summary>
public sealed class ToolsCommandLineTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each case, so each has its own scratch folder
    /// and home, and files found there come from that case alone.
    /// </summary>
    private readonly string _scratch = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "blokvane-tools-cli-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose()
    {
        try { Directory.Delete(_scratch, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Prepares the process without starting it, so a test can still change its environment first,
    /// as the one without a display does.
    /// </summary>
    private ProcessStartInfo Tools(string workingDirectory, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workingDirectory };
        // The tools are started from their dll beside the test binaries, so the tests run what was
        // built with them.
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "blokvane-tools.dll"));
        // ArgumentList passes each value as one argument without quoting by hand, so empty values,
        // blanks and paths with spaces arrive intact.
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A crash file goes to the data folder under this home, never the tester's own.
        psi.Environment["HOME"] = Directory.CreateDirectory(Path.Combine(_scratch, "home")).FullName;
        // XDG_DATA_HOME would take precedence over HOME for the data folder and lead the run out
        // of the scratch folder.
        psi.Environment.Remove("XDG_DATA_HOME");
        return psi;
    }

    private (int code, string stdout, string stderr) Run(params string[] args) => RunIn(_scratch, args);

    private (int code, string stdout, string stderr) RunIn(string workingDirectory, params string[] args) =>
        Run(Tools(workingDirectory, args), args);

    /// <summary>
    /// The arguments are already in the start info; here they only name the command in the timeout
    /// message.
    /// </summary>
    private static (int code, string stdout, string stderr) Run(ProcessStartInfo start, string[] args)
    {
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs. If they were read one after the other or
        // only after the exit, a full pipe could block the process and the wait would run into its
        // limit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            // Killing the whole tree keeps a hanging run, or a child of it, from outliving the
            // test.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{string.Join(' ', args)}: the tools did not exit within a minute");
        }
        // Result waits for the end of each stream, so output written just before the exit is
        // included.
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Serves both as the working folder of the "repo" cases and as the source of the intact level
    /// 004 tables.
    /// </summary>
    private static readonly string RepositoryRoot = Tarn.Authoring.MakeLevels.FindRepositoryRoot(AppContext.BaseDirectory);

    /// <summary>
    /// The arguments ({tmp} for the case's folder, {file} for a regular file, {empty} and {blank} for an empty and a blank
    /// value), where they run (out: outside a clone,
    /// repo: inside; the level authoring commands work on a clone's sources), the exit code and a fragment of the output.
    /// </summary>
    public static TheoryData<string, string, int, string> Cases => new()
    {
        { "serve-levels", "out", 2, "--dir" },
        { "serve-levels --dir {tmp} --port 99999", "out", 2, "--port: 99999 is not a port number (0 to 65535)." },
        { "serve-levels --dir {tmp} --bind nowhere", "out", 2, "--bind: \"nowhere\" is not an IP address." },
        { "serve-levels --dir {tmp}/none --port 0", "out", 2, "Cannot serve levels: No level folder" },
        { "serve-levels --dir {tmp} --port 0 --bind 192.0.2.1", "out", 2, "Cannot serve levels" },
        { "", "out", 2, "blokvane-tools needs a command: make-levels, render-level, colour-views, serve-levels." },
        { "--bogus", "out", 2, "blokvane-tools has no command \"--bogus\"; the commands are make-levels, render-level, colour-views, serve-levels." },
        { "bogus", "out", 2, "blokvane-tools has no command \"bogus\"; the commands are make-levels, render-level, colour-views, serve-levels." },
        { "serve-levels --dir {empty}", "out", 2, "serve-levels --dir was given an empty folder name" },
        { "serve-levels --dir {blank}", "out", 2, "serve-levels --dir was given an empty folder name" },
        { "render-level 004 --out {empty}", "repo", 2, "render-level --out was given an empty folder name" },
        { "serve-levels --dir {tmp} --bogus", "out", 2, "'--bogus'" },
        { "--help", "out", 0, "serve-levels" },
        { "serve-levels --help", "out", 0, "--bind" },
        { "make-levels", "out", 2, "make-levels works on the level sources of a clone" },
        { "make-levels --check --bogus", "out", 2, "'--bogus'" },
        { "make-levels --check", "repo", 0, "52 level sources, 0 tables written, 214 unchanged, 0 errors" },
        { "render-level 004", "out", 2, "render-level works on the level sources of a clone" },
        { "render-level 004 --out {file}", "repo", 2, "is a file; give a folder" },
        { "render-level 777 --out {tmp}/pictures", "repo", 2, "there is no level 777" },
        { "render-level 004 --out {tmp}/pictures", "repo", 0, "004-picture.png" },
        { "render-level", "out", 2, "level" },
        { "colour-views", "out", 2, "colour-views works on the level sources of a clone" },
        { "colour-views --out {file}", "repo", 2, "is a file; give a folder" },
    };

    /// <summary>
    /// A case passes only if the exit code, the text and the absence of a stack trace all fit; exit
    /// code 2 adds the rules of a single stderr line and an untouched data folder.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_command_ends_with_its_exit_code_and_one_clear_line(string args, string where, int code, string says)
    {
        var file = Path.Combine(_scratch, "a-file");
        if (args.Contains("{file}", StringComparison.Ordinal)) File.WriteAllText(file, "");
        // Splitting comes before the placeholders are filled in, so a scratch path with a space
        // stays one argument. Empty pieces are dropped: the case "" runs with no arguments at all,
        // and an empty value has to be written {empty}, so "--dir {empty}" becomes "--dir" and "".
        var argv = args.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(a => a.Replace("{tmp}", _scratch, StringComparison.Ordinal).Replace("{file}", file, StringComparison.Ordinal))
            .Select(a => a switch { "{empty}" => "", "{blank}" => " ", _ => a }).ToArray();
        var (exit, stdout, stderr) = RunIn(where == "repo" ? RepositoryRoot : _scratch, argv);
        // The streams are joined because the expected text may be on stdout, as with a success, or
        // on stderr, as with a mistake.
        var output = stdout + stderr;
        Assert.True(exit == code, $"{args}: exit {exit}, expected {code}:\n{output}");
        Assert.Contains(says, output, StringComparison.Ordinal);
        // Three spaces and "at " open each frame line of a .NET stack trace.
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
        // Dropping empty entries ignores the final line break; a second line with text fails the
        // case.
        if (code == 2) Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // A mistake writes nothing into the tester's data folder, a crash file least of all.
        if (code == 2) Assert.False(Directory.Exists(Path.Combine(_scratch, "home", ".local", "share", "Blokvane")), $"{args} wrote into the data folder");
        // Only the successful picture case starts like this. The first four bytes of the PNG
        // signature show that a picture was written and not just a file of that name.
        if (args.StartsWith("render-level 004 --out {tmp}", StringComparison.Ordinal))
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(Path.Combine(_scratch, "pictures", "004-picture.png"))[..4]);
    }

    /// <summary>
    /// Two kinds of failure, told apart by exit code: a table with wrong content is the user's
    /// mistake and gives 2 and the line at fault, an unexpected error gives 1 and points to a crash
    /// file.
    /// </summary>
    [Theory]
    [InlineData("table", 2, "line 1")]
    [InlineData("fault", 1, "details in ")]
    public void Render_level_names_a_broken_table_and_sends_an_unexpected_fault_to_a_crash_file(string damage, int code, string says)
    {
        // A clone of its own: the level tools work on the repository they are run in.
        var levels = Directory.CreateDirectory(Path.Combine(_scratch, "clone", "src", "Blokvane", "assets", "Levels", "004")).FullName;
        File.WriteAllText(Path.Combine(_scratch, "clone", "Blokvane.slnx"), "<Solution />");
        // All five tables are copied intact, so the damage done to P.csv next is the only
        // difference from the real level.
        foreach (var table in new[] { "A", "B", "C", "D", "P" }) File.WriteAllText(Path.Combine(levels, table + ".csv"), File.ReadAllText(Path.Combine(RepositoryRoot, "src", "Blokvane", "assets", "Levels", "004", table + ".csv")));
        if (damage == "table") File.WriteAllText(Path.Combine(levels, "P.csv"), "not;a;picture\n1;2\n");
        else
        {
            // A folder where a table file belongs: reading it fails in a way no rule of the tool expects.
            File.Delete(Path.Combine(levels, "P.csv"));
            // A folder cannot be created while a file has the same path, so the table must be
            // deleted first.
            Directory.CreateDirectory(Path.Combine(levels, "P.csv"));
        }
        var (exit, stdout, stderr) = RunIn(Path.Combine(_scratch, "clone"), "render-level", "004", "--out", Path.Combine(_scratch, "pictures"));
        Assert.True(exit == code, $"exit {exit}:\n{stdout}{stderr}");
        Assert.Contains(says, stderr, StringComparison.Ordinal);
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain("   at ", stdout + stderr, StringComparison.Ordinal);
        // The crash file lands under the redirected home. GetFiles throws if the data folder was
        // never made, so that fails the test as well.
        if (damage == "fault") Assert.Single(Directory.GetFiles(Path.Combine(_scratch, "home", ".local", "share", "Blokvane"), "crash-*.txt"));
    }

    [Fact]
    public void Colour_views_without_a_display_say_to_run_them_under_xvfb()
    {
        string[] args = ["colour-views", "--out", Path.Combine(_scratch, "views")];
        var psi = Tools(RepositoryRoot, args);
        // Both variables must go, since either an X11 or a Wayland display would let the window
        // open.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        var (exit, stdout, stderr) = Run(psi, args);
        Assert.True(exit == 2, $"exit {exit}:\n{stdout}{stderr}");
        Assert.Contains("colour-views draws the boards in a window. No display", stderr, StringComparison.Ordinal);
        Assert.Contains("xvfb-run", stderr, StringComparison.Ordinal);
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The views folder may have been created, but it must be empty. The existence check comes
        // first because listing a missing folder throws.
        Assert.False(Directory.Exists(Path.Combine(_scratch, "views")) && Directory.EnumerateFileSystemEntries(Path.Combine(_scratch, "views")).Any());
    }

    [DisplayFact]
    public void Colour_views_write_each_board_beside_its_three_simulated_views()
    {
        var folder = Path.Combine(_scratch, "views");
        var (exit, stdout, stderr) = RunIn(RepositoryRoot, "colour-views", "--out", folder);
        Assert.True(exit == 0, $"exit {exit}:\n{stdout}{stderr}");
        // The loop follows the tool's own list of boards, so a board added there is checked here
        // too.
        foreach (var (_, file) in Tarn.Authoring.ColourViews.Boards)
        {
            var path = Path.Combine(folder, file + "-colour-vision.png");
            Assert.Contains(path, stdout, StringComparison.Ordinal);
            // Four panels of the default 540 × 960 window with the gaps between them, read from the PNG header.
            var bytes = File.ReadAllBytes(path);
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
            // A PNG has 8 signature bytes, then 4 for the chunk length and 4 for the chunk type,
            // so the width starts at byte 16 and the height at byte 20, both big-endian.
            int width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16, 4));
            int height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20, 4));
            // Four panels side by side give 4 × 540 = 2160 pixels plus three gaps; the height
            // stays that of one window.
            Assert.Equal(((4 * 540) + (3 * Tarn.Authoring.ColourViews.Gap), 960), (width, height));
        }
    }

    [Fact]
    public void A_port_in_use_is_one_line_and_exit_2()
    {
        using var folder = new LevelFolder();
        // This server holds its port until the end of the test, so the tool finds it occupied for
        // the whole run.
        using var taken = new LevelServer(folder.root, 0);
        var (exit, _, stderr) = Run("serve-levels", "--dir", folder.root, "--port", taken.port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(2, exit);
        Assert.StartsWith("Cannot serve levels: ", stderr, StringComparison.Ordinal);
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public async Task Ctrl_C_stops_the_server_with_exit_0_and_nothing_but_its_own_lines_was_printed()
    {
        if (!OperatingSystem.IsLinux()) return; // the interrupt is sent with kill
        using var folder = new LevelFolder().Copy("001", "012");
        using var process = Process.Start(Tools(_scratch, ["serve-levels", "--dir", folder.root, "--port", "0"]))!;
        // Reading starts at once so that the pipe cannot fill up; the text is awaited and compared
        // at the end.
        var stderr = process.StandardError.ReadToEndAsync();
        // ReadLine blocks until the server announces itself, so no request is sent before it is
        // listening. If the process ends without a line, the empty text makes the parse below
        // fail.
        var first = process.StandardOutput.ReadLine() ?? "";
        var port = int.Parse(System.Text.RegularExpressions.Regex.Match(first, @"at http://127\.0\.0\.1:(\d+)/").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        using (var http = new HttpClient())
        {
            // Each request is awaited before the next, which fixes the order of the two log lines
            // compared below.
            Assert.Equal(System.Net.HttpStatusCode.OK, (await http.GetAsync($"http://127.0.0.1:{port}/quorvik/sawlevels/012/A.csv")).StatusCode);
            Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync($"http://127.0.0.1:{port}/quorvik/sawlevels/012/Z.csv")).StatusCode);
        }
        // SIGINT is the signal a terminal sends on Ctrl+C. Waiting for kill to end means it has
        // been sent before the countdown starts.
        using (var interrupt = Process.Start("kill", $"-INT {process.Id}")) await interrupt.WaitForExitAsync();
        using (var patience = new CancellationTokenSource(TimeSpan.FromSeconds(20)))
        {
            try
            {
                await process.WaitForExitAsync(patience.Token);
            }
            catch (OperationCanceledException)
            {
                // Kills the server before failing, since disposing a Process only lets go of the
                // handle and would leave it running.
                process.Kill(entireProcessTree: true);
                Assert.Fail("serve-levels did not stop on Ctrl+C");
            }
        }
        // The first line was already taken by ReadLine, so this holds only what came after it.
        var rest = process.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.Equal(0, process.ExitCode);
        Assert.StartsWith("Serving ", first, StringComparison.Ordinal);
        // Comparing the whole list also rules out additional lines, such as a web host's own start
        // and stop messages.
        Assert.Equal(["200 /quorvik/sawlevels/012/A.csv", "404 /quorvik/sawlevels/012/Z.csv"], rest);
        Assert.Equal("", await stderr);
    }
}
