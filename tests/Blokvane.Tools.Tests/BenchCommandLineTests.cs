/*
 * Starts the bench as a child process and judges it by exit code, stdout and stderr alone. The two
 * theories take argument strings from the tables Mistakes and Commands, split them at spaces and
 * hand them to Run, which waits for the exit and returns all three results. Working directory and
 * HOME lie in a scratch folder made for the test case and deleted in Dispose, so stray output can
 * be found there and does not reach the real home.
 */
using System.Diagnostics;

namespace Blokvane.Tools.Tests;

/// <summary>
/// The bench's command line as a developer types it: a wrong path is a mistake, one line and exit code 2, found
/// before anything runs; nothing lands in the player's data folder.
/// </summary>
public sealed class BenchCommandLineTests : IDisposable
{
    /// <summary>
    /// The GUID keeps cases and parallel runs out of each other's folders.
    /// </summary>
    private readonly string _scratch = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "blokvane-bench-cli-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose()
    {
        // A folder that cannot be removed for an IOException must not fail a test that has passed.
        try { Directory.Delete(_scratch, recursive: true); } catch (IOException) { }
    }

    private string Home => Path.Combine(_scratch, "home");

    /// <summary>
    /// Throws instead of returning when the bench hangs, so a caller that gets a result has a real
    /// exit code.
    /// </summary>
    private (int code, string stdout, string stderr) Run(params string[] args)
    {
        // Redirected output and a changed environment both require UseShellExecute to be false.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _scratch };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Blokvane.Bench.dll"));
        // Added one by one, so an empty argument or a path with spaces reaches the bench as a
        // single argument without quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = Directory.CreateDirectory(Home).FullName;
        // By the XDG convention this variable overrides HOME/.local/share, so an inherited value
        // would lead data past the scratch home and past the check on it.
        psi.Environment.Remove("XDG_DATA_HOME");
        using var process = Process.Start(psi)!;
        // Both streams are drained before the wait begins: a child that fills a pipe nobody reads
        // blocks and does not exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            // Takes the bench's own children along, so a hung run leaves no process behind.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{string.Join(' ', args)}: the bench did not exit within a minute");
        }
        // The tail of the output may still be arriving after the exit; Result waits for the end of
        // both streams.
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The arguments ({tmp} for the case's folder, {file} for a regular file, {empty} for an empty value) and what the line says.</summary>
    public static TheoryData<string, string> Mistakes => new()
    {
        { "startup --game {tmp}/no-such-game", "startup: --game " },
        { "startup --game {tmp}", "there is no such file" },
        { "startup --game {empty}", "startup: --game was given an empty path" },
        { "session --plot {empty}", "session: --plot was given an empty file name" },
        { "session --log {tmp}", "is a folder; give a file name" },
        { "session --plot {file}/x.png", "is a file, not a folder" },
        { "plot {empty} {tmp}/x.png", "plot was given an empty frame log name" },
        { "plot {tmp}/none.csv {tmp}/x.png", "plot: no frame log " },
        { "plot {file} {empty}", "plot: the picture was given an empty file name" },
        { "bogus", "no benchmark 'bogus'" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_wrong_path_is_one_line_and_exit_2_and_writes_nothing_for_the_player(string args, string says)
    {
        var file = Path.Combine(_scratch, "a-file");
        File.WriteAllText(file, "not a folder");
        // Split before the paths go in, so a temp path with spaces stays one argument. An empty
        // value needs its marker until last: "plot {empty} {tmp}/x.png" becomes "plot", "" and the
        // picture's path.
        var argv = args.Split(' ')
            .Select(a => a.Replace("{tmp}", _scratch, StringComparison.Ordinal).Replace("{file}", file, StringComparison.Ordinal))
            .Select(a => a == "{empty}" ? "" : a).ToArray();

        var (exit, stdout, stderr) = Run(argv);

        // Assert.True, not Equal, so that a failure shows the arguments and what the bench
        // printed.
        Assert.True(exit == 2, $"{args}: exit {exit}:\n{stdout}{stderr}");
        Assert.Contains(says, stderr, StringComparison.Ordinal);
        // Empty entries are dropped because the newline ending the message would otherwise count
        // as a second line.
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Frames of a .NET stack trace start with this text, so an unhandled exception is caught
        // here.
        Assert.DoesNotContain("   at ", stdout + stderr, StringComparison.Ordinal);
        // The place under the redirected HOME where the data folder would appear.
        Assert.False(Directory.Exists(Path.Combine(Home, ".local", "share", "Blokvane")), $"{args} wrote into the player's data folder");
    }

    /// <summary>The arguments, the exit code and a fragment of the output: help, and mistakes found before a benchmark starts.</summary>
    public static TheoryData<string, int, string> Commands => new()
    {
        { "", 2, "Blokvane.Bench needs a benchmark: frame, contact, play, render, session, startup, startup-bare, latency, latency-bare, autoplay-all, ads, fuzz, flash, plot." },
        { "--bogus", 2, "no benchmark '--bogus'; the benchmarks are frame, contact" },
        { "--help", 0, "startup-bare" },
        { "fuzz --help", 0, "--upto <N>" },
        { "session --help", 0, "--frames <N>        Frames of --autoplay to play (3,600 are 60 s). [default: 3600]" },
        { "startup --help", 0, "[default: 7]" },
        { "render --bogus", 2, "'--bogus'" },
        { "frame extra", 2, "'extra'" },
        { "render --frames 0", 2, "render: --frames 0 is not a whole number, 1 or more." },
        { "render --blocks many", 2, "render: --blocks many is not a whole number, 1 or more." },
        { "render --rounds", 2, "--rounds" },
        { "ads --minutes 2147483648", 2, "ads: --minutes 2147483648 is not a whole number, 1 or more." },
        { "fuzz --upto -3", 2, "fuzz: --upto -3 is not a whole number, 1 or more." },
        { "fuzz --seconds 1.5", 2, "fuzz: --seconds 1.5 is not a whole number, 1 or more." },
        { "latency --moves +5", 2, "latency: --moves +5 is not a whole number, 1 or more." },
        { "play --level 0x1", 2, "play: --level 0x1 is not a level number such as 1 or 026." },
        { "session --shadows maybe", 2, "session: --shadows maybe is not on or off." },
        { "flash --motion fast", 2, "flash: --motion fast is not full, reduced or both." },
        { "autoplay-all --verbose --verbose --bogus", 2, "'--bogus'" },
        { "latency-bare only-a-log", 2, "latency-bare" },
        { "plot", 2, "plot" },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void Help_answers_and_a_mistake_is_one_line_and_exit_2_before_anything_runs(string args, int code, string says)
    {
        // Dropping empty entries turns the "" case into no arguments at all; a plain Split would
        // pass one empty argument. An empty value therefore cannot be written in this table.
        var (exit, stdout, stderr) = Run(args.Split(' ', StringSplitOptions.RemoveEmptyEntries));

        Assert.True(exit == code, $"{args}: exit {exit}, expected {code}:\n{stdout}{stderr}");
        // Help may come on either stream, so both are searched; for exit code 2 the empty stdout
        // asserted below pins the message to stderr.
        Assert.Contains(says, stdout + stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", stdout + stderr, StringComparison.Ordinal);
        if (code == 2)
        {
            Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal("", stdout);
        }
    }
}
