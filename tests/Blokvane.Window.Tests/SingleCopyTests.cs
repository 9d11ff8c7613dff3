/*
 * Starts the built game as separate dotnet processes to check how copies share a data folder. Each
 * test keeps one copy running in the background through StartAndWaitForBoot, then uses Run for
 * short copies of 30 frames and judges them by exit code, printed text and the log. The background
 * copy must have booted before the next one starts, and must be killed and waited for before the
 * test ends.
 */
using System.Diagnostics;
using Tarn;

namespace Blokvane.Window.Tests;

/// <summary>One running copy per data folder, with real processes: the second start leaves the folder alone, a killed copy blocks nothing.</summary>
public sealed class SingleCopyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the tests never share this
    /// folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("blokvane-single-").FullName;

    private string data => Path.Combine(_folder, "data");

    [Fact]
    public void A_second_copy_on_a_folder_in_use_says_so_and_exits_0_and_a_killed_copy_blocks_nothing()
    {
        using var first = StartAndWaitForBoot(data);
        try
        {
            var (code, output) = Run("--headless", "--frames", "30", "--data-dir", data);

            Assert.True(code == 0, $"exit {code}:\n{output}");
            // Standard output and error are joined here, so a refused copy may print this one line
            // and nothing else on either.
            var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            Assert.StartsWith($"{GameLauncher.AlreadyRunning} ({data})", line, StringComparison.Ordinal);
            // The log the first copy writes has no second start in it.
            var log = File.ReadAllText(Path.Combine(data, "blokvane.log"));
            Assert.Equal(1, CountOf(log, " starting; data folder "));
        }
        finally
        {
            // Killed, not closed: the lock must not outlive the process.
            first.Kill(entireProcessTree: true);
            // Kill only asks for the end; without this wait the third copy could start while the
            // first is still going down.
            first.WaitForExit();
        }
        var (thirdCode, thirdOutput) = Run("--headless", "--frames", "30", "--data-dir", data);
        Assert.True(thirdCode == 0, $"exit {thirdCode}:\n{thirdOutput}");
        Assert.Contains("Ran 30 frames headless.", thirdOutput, StringComparison.Ordinal);
        // The first and third starts make two; the refused one adds none, and the third must keep
        // what the first logged.
        Assert.Equal(2, CountOf(File.ReadAllText(Path.Combine(data, "blokvane.log")), " starting; data folder "));
    }

    [Fact]
    public void Copies_on_different_folders_run_side_by_side()
    {
        using var first = StartAndWaitForBoot(data);
        try
        {
            var (code, output) = Run("--headless", "--frames", "30", "--data-dir", Path.Combine(_folder, "other"));
            Assert.True(code == 0, $"exit {code}:\n{output}");
            Assert.Contains("Ran 30 frames headless.", output, StringComparison.Ordinal);
        }
        finally
        {
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }
    }

    /// <summary>
    /// Counts by the length lost: the 23-character start message found twice removes 46 characters,
    /// and 46 / 23 = 2. An empty part makes Replace throw.
    /// </summary>
    private static int CountOf(string text, string part) => (text.Length - text.Replace(part, "", StringComparison.Ordinal).Length) / part.Length;

    /// <summary>A copy that runs until it is killed (far more frames than a test takes), once it has booted.</summary>
    private static Process StartAndWaitForBoot(string folder)
    {
        var game = Start("--headless", "--frames", "100000000", "--data-dir", folder);
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Not disposed here: the output handler may still run after the wait.
        var booted = new ManualResetEventSlim();
        game.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the stream, not an empty line.
            if (e.Data is null) return;
            output.Enqueue(e.Data);
            if (e.Data.Contains("Scene 'Boot' loaded", StringComparison.Ordinal)) booted.Set();
        };
        game.ErrorDataReceived += (_, e) => { if (e.Data is not null) output.Enqueue(e.Data); };
        // Reading starts after both handlers are attached, so the boot line can't be missed, and
        // goes on afterwards so that a full pipe never stalls the game.
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        if (!booted.Wait(TimeSpan.FromMinutes(1)))
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail("the first copy did not start:\n" + string.Join('\n', output));
        }
        return game;
    }

    private static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Blokvane.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    private static (int code, string output) Run(params string[] args)
    {
        using var process = Start(args);
        var (code, stdout, stderr) = ProcessRun.Finish(process);
        return (code, stdout + stderr);
    }

    public void Dispose()
    {
        // A folder that can't be deleted is left behind rather than failing the test.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
