using System.Diagnostics;

namespace Blokvane.Tools.Tests;

/// <summary>
/// The bench's command line as a developer types it: a wrong path is a mistake, one line and exit code 2, found
/// before anything runs; nothing lands in the player's data folder.
/// </summary>
public sealed class BenchCommandLineTests : IDisposable
{
    private readonly string _scratch = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "blokvane-bench-cli-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose()
    {
        try { Directory.Delete(_scratch, recursive: true); } catch (IOException) { }
    }

    private string Home => Path.Combine(_scratch, "home");

    private (int code, string stdout, string stderr) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = _scratch };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Blokvane.Bench.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = Directory.CreateDirectory(Home).FullName;
        psi.Environment.Remove("XDG_DATA_HOME");
        using var process = Process.Start(psi)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{string.Join(' ', args)}: the bench did not exit within a minute");
        }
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
        var argv = args.Split(' ')
            .Select(a => a.Replace("{tmp}", _scratch, StringComparison.Ordinal).Replace("{file}", file, StringComparison.Ordinal))
            .Select(a => a == "{empty}" ? "" : a).ToArray();

        var (exit, stdout, stderr) = Run(argv);

        Assert.True(exit == 2, $"{args}: exit {exit}:\n{stdout}{stderr}");
        Assert.Contains(says, stderr, StringComparison.Ordinal);
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain("   at ", stdout + stderr, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(Home, ".local", "share", "Blokvane")), $"{args} wrote into the player's data folder");
    }
}
