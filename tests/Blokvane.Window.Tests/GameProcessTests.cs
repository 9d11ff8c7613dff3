/*
 * Starts the built game as a separate `dotnet` process and judges it from outside, by its exit
 * code, its captured output and the screenshot it leaves. `GameStart` prepares the command line
 * for both ways of running it. `RunGame` takes a run that ends by itself through to its exit code
 * and text, while the close-button test holds the process itself because it has to act on the
 * window in mid-run. Paths handed to the game lie under one temporary folder per test, which
 * `Dispose` removes.
 */
using System.Diagnostics;

namespace Blokvane.Window.Tests;

/// <summary>The game executable as a player starts it: in a window, or refusing clearly when there is no display.</summary>
[Collection(GameProcessCollection.Name)]
public sealed class GameProcessTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the GUID gives each its own folder and no saved
    /// data carries over.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "blokvane-process-" + Guid.NewGuid().ToString("N"));

    [WindowFact]
    public void The_game_runs_past_the_splash_and_saves_its_last_frame_into_a_new_folder()
    {
        // Neither `shots` nor `deeper` exists yet, so the picture appears only if the game creates
        // the whole path.
        var shot = Path.Combine(_folder, "shots", "deeper", "last.png");
        var (code, output) = RunGame(null, "--frames", "400", "--screenshot", shot, "--data-dir", Path.Combine(_folder, "data"));
        Assert.True(code == 0, $"exit {code}:\n{output}");
        Assert.Contains("Scene 'Game' loaded", output, StringComparison.Ordinal);
        Assert.True(File.Exists(shot), "no screenshot at " + shot);
        var bytes = File.ReadAllBytes(shot);
        Assert.True(bytes.Length > 2000, $"the PNG has only {bytes.Length} bytes");
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
    }

    [WindowFact(needsXdotool = true)]
    public void The_window_close_button_ends_the_game_cleanly()
    {
        var psi = GameStart("--data-dir", Path.Combine(_folder, "data"));
        using var game = new Process { StartInfo = psi };
        var output = new System.Text.StringBuilder();
        using var presenting = new ManualResetEventSlim();
        // Runs on background threads for both streams, hence the lock around the shared builder;
        // null data marks the end of a stream.
        DataReceivedEventHandler keep = (_, e) =>
        {
            if (e.Data is null) return;
            lock (output) output.AppendLine(e.Data);
            if (e.Data.Contains("First frame presented", StringComparison.Ordinal)) presenting.Set();
        };
        game.OutputDataReceived += keep;
        game.ErrorDataReceived += keep;
        game.Start();
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            var find = new ProcessStartInfo(XdoTool.Path) { RedirectStandardOutput = true, UseShellExecute = false };
            // `--sync` makes the search block until a window matches, so the wait below needs its
            // limit; the anchors demand the exact title.
            foreach (var a in new[] { "search", "--sync", "--name", "^Blokvane$" }) find.ArgumentList.Add(a);
            using var search = Process.Start(find)!;
            Assert.True(search.WaitForExit(30_000), "the game window did not appear");
            var id = ulong.Parse(search.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)[0]);
            // Closed from inside its frame loop, not while the window is still being made.
            Assert.True(presenting.Wait(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken), "the game presented no frame");
            X11Close.Send(id);
            Assert.True(game.WaitForExit(30_000), "the game kept running after its window was closed");
        }
        finally
        {
            // A failed assertion above would otherwise leave the game running after the test.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
        // The last lines are in once the process has exited and its pipes are read to their end.
        game.WaitForExit();
        string all;
        lock (output) all = output.ToString();
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}:\n{all}");
        Assert.Contains("Window closed.", all, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_non_zero_before_opening_a_window()
    {
        RunTimeSkip.Unless(OperatingSystem.IsLinux(), "needs Linux: the display check is the X11/Wayland one");
        var (code, output) = RunGame(new() { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" }, "--frames", "5", "--data-dir", Path.Combine(_folder, "data"));
        Assert.Equal(3, code);
        Assert.Contains("No display", output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_malformed_window_size_is_refused_with_the_expected_form()
    {
        // The environment matches that of the missing-display test, which expects 3, so exit code
        // 2 shows the size is refused first.
        var (code, output) = RunGame(new() { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" }, "--window", "big", "--frames", "5", "--data-dir", Path.Combine(_folder, "data"));
        Assert.Equal(2, code);
        Assert.Contains("WIDTHxHEIGHT", output, StringComparison.Ordinal);
    }

    private static ProcessStartInfo GameStart(params string[] args)
    {
        // Redirected streams and changed environment variables both require `UseShellExecute` to
        // be false.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Blokvane.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    private static (int code, string output) RunGame(Dictionary<string, string>? env, params string[] args)
    {
        var psi = GameStart(args);
        // `Environment` starts as a copy of this process's variables, so entries override single
        // ones and null inherits them all.
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var process = Process.Start(psi)!;
        var (code, stdout, stderr) = ProcessRun.Finish(process);
        // Errors follow all standard output here, so the text doesn't show how the two
        // interleaved.
        return (code, stdout + stderr);
    }

    public void Dispose()
    {
        // A folder that was never created raises `DirectoryNotFoundException`, an `IOException`,
        // so cleanup doesn't fail the test.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
