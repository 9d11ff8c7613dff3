using System.Runtime.CompilerServices;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Blokvane.Window.Tests;

/// <summary>
/// Tests that start the game as a process with a window titled "Blokvane" run one at a time: a test that looks for
/// that window by its title must not find another test's game.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GameProcessCollection
{
    public const string Name = "Game processes";
}

/// <summary>
/// The player's Linux build, unpacked from its archive into a folder of its own (BLOKVANE_PUBLISHED names it; .ci/run
/// makes it with tools-dev/publish.sh and mounts it read-only), started as a player starts it: no .NET SDK on the
/// PATH, no DOTNET_ROOT, no --data-dir, a home folder of its own.
/// </summary>
[Collection(GameProcessCollection.Name)]
public sealed partial class PublishedBuildTests : IDisposable
{
    private readonly string _scratch = Path.Combine(Path.GetTempPath(), "blokvane-published-" + Guid.NewGuid().ToString("N"));

    private string home => Path.Combine(_scratch, "home");

    /// <summary>Where the Linux rule puts the data for this test's home (XDG_DATA_HOME is unset for the game).</summary>
    private string dataFolder => Path.Combine(home, ".local", "share", "Blokvane");

    [PublishedBuildFact]
    public void The_unpacked_game_starts_without_the_sdk_draws_a_scene_and_keeps_its_data_in_the_users_folder()
    {
        var before = Snapshot(PublishedBuild.folder);
        var shot = Path.Combine(_scratch, "shot.png");
        var (code, output) = PublishedBuild.Run(home, TimeSpan.FromMinutes(2), "--frames", "120", "--screenshot", shot);

        Assert.True(code == 0, $"exit {code}:\n{output}");
        var (colours, commonest) = ColourCount(shot);
        Assert.True(colours >= 16 && commonest < 0.995, $"the screenshot is not a drawn scene: {colours} colours, the commonest covers {commonest:P1}");
        var log = File.ReadAllText(Path.Combine(dataFolder, "blokvane.log"));
        Assert.Contains("data folder " + dataFolder, log, StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", log, StringComparison.Ordinal);
        Assert.Equal(before, Snapshot(PublishedBuild.folder));
    }

    [PublishedBuildFact]
    public void The_unpacked_game_fetches_remote_values_and_keeps_them_for_the_next_launch()
    {
        // The answer changes one tunable to another valid value, so the game plays on as usual.
        using var server = new OneAnswerServer("""{"boss_level_interval":"4","png_level_order":"001|002|003"}""");
        Directory.CreateDirectory(dataFolder);
        File.WriteAllText(Path.Combine(dataFolder, "settings.json"), JsonSerializer.Serialize(new Dictionary<string, string> { ["remote_config_url"] = server.url }));
        var before = Snapshot(PublishedBuild.folder);

        var (code, output) = PublishedBuild.Run(home, TimeSpan.FromMinutes(2), "--frames", "120");

        Assert.True(code == 0, $"exit {code}:\n{output}");
        Assert.True(server.requests > 0, "the game never asked for its remote values");
        // Written by the trimmed, ahead-of-time compiled game: reflection-based JSON would have thrown here.
        using var kept = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataFolder, "remote-config.json")));
        Assert.Equal("4", kept.RootElement.GetProperty("boss_level_interval").GetString());
        Assert.Equal("001|002|003", kept.RootElement.GetProperty("png_level_order").GetString());
        Assert.Equal(before, Snapshot(PublishedBuild.folder));
    }

    [PublishedBuildFact(needsX11Tools = true)]
    public void The_window_carries_the_games_title_and_its_drawn_icon()
    {
        using var game = PublishedBuild.Start(home, "--frames", "1200");
        try
        {
            var id = Tool(XdoTool.Path, "search", "--sync", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
            // xprop cuts long properties short unless told how much to read; the 256-pixel icon alone is 256 KiB.
            var props = Tool(XpropPath, "-len", "16777216", "-id", id, "WM_NAME", "_NET_WM_ICON");
            Assert.Contains("WM_NAME(STRING) = \"Blokvane\"", props, StringComparison.Ordinal);
            var sizes = IconSize().Matches(props).Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            Assert.Equal(PublishedBuild.IconSizes, sizes);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    internal const string XpropPath = "/usr/bin/xprop";

    [GeneratedRegex(@"Icon \((\d+) x \1\)")]
    private static partial Regex IconSize();

    private static string Tool(string path, params string[] args)
    {
        var psi = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(30_000))
        {
            process.Kill();
            throw new TimeoutException($"{path} {string.Join(' ', args)} did not answer within 30 s");
        }
        return stdout.Result;
    }

    /// <summary>Every file under the folder with its size and time of change: a build run from it must leave it as it was.</summary>
    private static string Snapshot(string folder) =>
        string.Join('\n', Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .Select(p => $"{Path.GetRelativePath(folder, p)} {(File.Exists(p) ? new FileInfo(p).Length : -1)} {File.GetLastWriteTimeUtc(p):O}"));

    private static unsafe (int colours, double commonest) ColourCount(string png)
    {
        Assert.True(File.Exists(png), "no screenshot at " + png);
        var image = Raylib.LoadImage(png);
        Assert.True(image.Width > 0, "the screenshot could not be read");
        var pixels = Raylib.LoadImageColors(image);
        try
        {
            var counts = new Dictionary<int, int>();
            int n = image.Width * image.Height;
            for (int i = 0; i < n; i++)
            {
                var c = pixels[i];
                int key = (c.R << 16) | (c.G << 8) | c.B;
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
            return (counts.Count, (double)counts.Values.Max() / n);
        }
        finally
        {
            Raylib.UnloadImageColors(pixels);
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_scratch, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>A loopback HTTP server that gives every request the same JSON answer and counts them.</summary>
    private sealed class OneAnswerServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly byte[] _answer;
        private int _requests;

        public OneAnswerServer(string json)
        {
            _answer = Encoding.UTF8.GetBytes(json);
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            url = $"http://127.0.0.1:{port}/remote-config";
            _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            _listener.Start();
            _ = Task.Run(Serve);
        }

        public string url { get; }

        public int requests => Volatile.Read(ref _requests);

        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                try { context = await _listener.GetContextAsync().ConfigureAwait(false); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
                Interlocked.Increment(ref _requests);
                context.Response.ContentType = "application/json";
                context.Response.ContentLength64 = _answer.Length;
                await context.Response.OutputStream.WriteAsync(_answer).ConfigureAwait(false);
                context.Response.Close();
            }
        }

        public void Dispose() => _listener.Close();
    }
}

/// <summary>The unpacked build named by BLOKVANE_PUBLISHED, and how a player's start of it looks.</summary>
internal static class PublishedBuild
{
    /// <summary>The sizes the drawn icon must come in, on the window and in the archive.</summary>
    public static readonly int[] IconSizes = [16, 32, 48, 64, 128, 256];

    public static string folder => Environment.GetEnvironmentVariable("BLOKVANE_PUBLISHED") ?? "";

    public static Process Start(string home, params string[] args)
    {
        var psi = new ProcessStartInfo(Path.Combine(folder, "Blokvane"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            // A player's launcher starts it from wherever; never from its own folder.
            WorkingDirectory = Directory.CreateDirectory(Path.Combine(home, "somewhere")).FullName,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // No SDK: no dotnet on the PATH and none of the variables the test host and the SDK set.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal) || k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || k == "XDG_DATA_HOME").ToList())
            psi.Environment.Remove(key);
        psi.Environment["PATH"] = string.Join(':', (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Where(d => d.Length > 0 && !File.Exists(Path.Combine(d, "dotnet"))));
        psi.Environment["HOME"] = home;
        return Process.Start(psi)!;
    }

    public static (int code, string output) Run(string home, TimeSpan limit, params string[] args)
    {
        using var process = Start(home, args);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the published game did not exit within {limit.TotalSeconds} s");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}

/// <summary>
/// A test of the unpacked player's build. Skipped unless BLOKVANE_PUBLISHED names one (.ci/run always does), and, like
/// every window test, without a display outside CI.
/// </summary>
public sealed class PublishedBuildFactAttribute : FactAttribute
{
    public PublishedBuildFactAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber) =>
        this.SkipAtStartUnless(typeof(PublishedBuildFactAttribute), nameof(ready), WhyNot(x11Tools: false) ?? NotReady);

    /// <summary>The test reads the window's properties with xdotool and xprop (.ci/run installs both).</summary>
    public bool needsX11Tools
    {
        get => SkipUnless == nameof(readyWithX11Tools);
        init
        {
            if (value) this.SkipAtStartUnless(typeof(PublishedBuildFactAttribute), nameof(readyWithX11Tools), WhyNot(x11Tools: true) ?? NotReady);
        }
    }

    private const string NotReady = "needs BLOKVANE_PUBLISHED naming an unpacked Linux build, and an X display";

    /// <summary>Checked as the test starts (the runner reads these by name).</summary>
    public static bool ready => RunTimeSkip.Check(WhyNot(x11Tools: false) is null, WhyNot(x11Tools: false) ?? NotReady);

    public static bool readyWithX11Tools => RunTimeSkip.Check(WhyNot(x11Tools: true) is null, WhyNot(x11Tools: true) ?? NotReady);

    private static string? WhyNot(bool x11Tools) =>
        !OperatingSystem.IsLinux() ? "needs Linux: the published build under test is the Linux one"
        : PublishedBuild.folder.Length == 0 ? "needs BLOKVANE_PUBLISHED naming an unpacked build (.ci/run makes one with tools-dev/publish.sh)"
        : WindowAvailability.skipReason is { } why ? why
        : x11Tools && !WindowAvailability.isCi && !(File.Exists(XdoTool.Path) && File.Exists(PublishedBuildTests.XpropPath)) ? "needs xdotool and xprop installed"
        : null;
}

/// <summary>The window's frame count is exact at its smallest: one frame is the captured one, and then the game ends.</summary>
[Collection(GameProcessCollection.Name)]
public sealed class OneFrameTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "blokvane-oneframe-" + Guid.NewGuid().ToString("N"));

    [WindowFact]
    public void One_frame_in_the_window_saves_its_picture_and_ends_the_game()
    {
        var shot = Path.Combine(_folder, "one.png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Blokvane.dll"), "--frames", "1", "--screenshot", shot, "--data-dir", Path.Combine(_folder, "data") })
            psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        bool ended = game.WaitForExit(60_000);
        if (!ended) game.Kill(entireProcessTree: true);
        Assert.True(ended, "--frames 1 kept the game running");
        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}:\n{stdout.Result}{stderr.Result}");
        Assert.Contains("Ran 1 frames in the window.", stdout.Result + stderr.Result, StringComparison.Ordinal);
        Assert.True(File.Exists(shot), "no picture of the one frame");
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The window shows the icon drawn for the game, at every size the desktops ask for.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowIconTests(WindowFixture fixture)
{
    [WindowFact]
    public void The_window_gets_the_drawn_icon_at_each_size()
    {
        Assert.Equal(PublishedBuild.IconSizes, fixture.backend.iconSizes);
    }
}
