using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Blokvane.Window.Tests;

/// <summary>
/// The game on a player's monitors, each an X server of its own: a laptop's 1366×768 and a 3840×2160 screen, at 100,
/// 150 and 200 %. The window fits the screen on a first start, comes back where it was left, falls back to the fit
/// when it no longer fits, and at every scale the pointer drives the game where it is drawn.
/// </summary>
public sealed partial class ScreenFitTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("blokvane-screens-").FullName;

    private string data => Path.Combine(_folder, "data");

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>A first start: the screen, its scale, and the drawable area expected (pixels, which X11 places windows in).</summary>
    [VirtualScreenTheory]
    [InlineData(1366, 768, 1.0f, 411, 732)]
    [InlineData(3840, 2160, 1.0f, 540, 960)]
    [InlineData(3840, 2160, 2.0f, 1080, 1920)]
    [InlineData(1366, 768, 1.5f, 401, 714)]
    public void A_first_start_fits_the_screen_centred_and_draws_at_its_resolution(int screenW, int screenH, float scale, int width, int height)
    {
        using var screen = new VirtualScreen(screenW, screenH, scale);
        var shot = Path.Combine(_folder, "first.png");

        var output = RunToEnd(screen, "--frames", "60", "--screenshot", shot, "--data-dir", data);

        var placed = Placed(output);
        Assert.Equal(("fitted", width, height), (placed.how, placed.width, placed.height));
        // Centred, with the title bar's room above and the borders' around, inside the screen.
        Assert.InRange(placed.x + (placed.width / 2), (screenW / 2) - 2, (screenW / 2) + 2);
        Assert.True(placed.y >= 32 * scale - 1 && placed.y + placed.height <= screenH, $"the window leaves the screen: {output}");
        Assert.Equal((width, height), PngSize(shot));
        Assert.Equal(width, Stored()["windowWidth"].GetInt32());
    }

    [VirtualScreenFact]
    public void A_moved_and_resized_window_comes_back_there_and_a_smaller_screen_falls_back_to_the_fit()
    {
        using (var large = new VirtualScreen(3840, 2160))
        {
            using var game = new GameOnScreen(large, "--data-dir", data);
            game.WaitFor("Window placed");
            var id = game.WindowId();
            large.Tool(XdoTool.Path, "windowmove", "--sync", id, "2000", "300");
            large.Tool(XdoTool.Path, "windowsize", "--sync", id, "600", "1000");
            game.Close(id);
            var stored = Stored();
            Assert.Equal((2000, 300, 600, 1000, 0), (stored["windowX"].GetInt32(), stored["windowY"].GetInt32(), stored["windowWidth"].GetInt32(), stored["windowHeight"].GetInt32(), stored["windowFullscreen"].GetInt32()));

            var again = Placed(RunToEnd(large, "--frames", "10", "--data-dir", data));
            Assert.Equal(("restored", 2000, 300, 600, 1000), (again.how, again.x, again.y, again.width, again.height));
        }
        using var laptop = new VirtualScreen(1366, 768);
        var output = RunToEnd(laptop, "--frames", "10", "--data-dir", data);
        var fallback = Placed(output);
        Assert.Equal(("fitted", 411, 732), (fallback.how, fallback.width, fallback.height));
        Assert.Contains("fits no monitor now", output, StringComparison.Ordinal);
    }

    [VirtualScreenFact]
    public void Full_screen_is_kept_and_the_command_line_overrides_what_was_stored_for_one_run_only()
    {
        using var screen = new VirtualScreen(1366, 768);
        using (var game = new GameOnScreen(screen, "--data-dir", data))
        {
            game.WaitFor("Window placed");
            var id = game.WindowId();
            screen.Tool(XdoTool.Path, "windowfocus", "--sync", id, "key", "F11");
            game.WaitFor("Fullscreen on.");
            game.Close(id);
        }
        var stored = File.ReadAllText(Path.Combine(data, "settings.json"));
        using (var json = JsonDocument.Parse(stored))
        {
            // The windowed place is what is kept, with full screen beside it.
            Assert.Equal((1, 411, 732), (json.RootElement.GetProperty("windowFullscreen").GetInt32(), json.RootElement.GetProperty("windowWidth").GetInt32(), json.RootElement.GetProperty("windowHeight").GetInt32()));
        }
        Assert.EndsWith("full screen.", PlacedLine(RunToEnd(screen, "--frames", "10", "--data-dir", data)), StringComparison.Ordinal);

        var windowed = RunToEnd(screen, "--frames", "10", "--windowed", "--data-dir", data);
        Assert.DoesNotContain("full screen", PlacedLine(windowed), StringComparison.Ordinal);
        var sized = Placed(RunToEnd(screen, "--frames", "10", "--window", "300x600", "--data-dir", data));
        Assert.Equal(("sized", 300, 600), (sized.how, sized.width, sized.height));
        Assert.Equal(stored, File.ReadAllText(Path.Combine(data, "settings.json")));
    }

    /// <summary>
    /// With the real pointer at each scale: the pause panel's Resume button takes the click, and the tutorial's figure
    /// dragged into the saw completes the step.
    /// </summary>
    [VirtualScreenTheory]
    [InlineData(1366, 768, 1.0f)]
    [InlineData(1366, 768, 1.5f)]
    [InlineData(3840, 2160, 2.0f)]
    public void The_pointer_drags_the_figure_and_hits_the_buttons_where_they_are_drawn_at_every_scale(int screenW, int screenH, float scale)
    {
        using var screen = new VirtualScreen(screenW, screenH, scale);
        using var game = new GameOnScreen(screen, "--data-dir", data);
        game.WaitFor("Scene 'Game' loaded");
        var id = game.WindowId();
        var geometry = screen.Tool(XdoTool.Path, "getwindowgeometry", "--shell", id);
        int Value(string key) => int.Parse(Regex.Match(geometry, $"^{key}=(\\d+)", RegexOptions.Multiline).Groups[1].Value, CultureInfo.InvariantCulture);
        int x = Value("X"), y = Value("Y"), w = Value("WIDTH"), h = Value("HEIGHT");
        Assert.Equal(Placed(game.output).width, w);
        // A button is hit where it is drawn: the pause panel's Resume, two fifths down the middle of the window (at
        // half or two thirds of that place, where a pointer counted in points would land, there is no button).
        screen.Tool(XdoTool.Path, "windowfocus", "--sync", id, "key", "Escape");
        game.WaitFor("Paused (keys).");
        screen.Tool(XdoTool.Path, "mousemove", $"{x + (w / 2)}", $"{y + (h * 41 / 100)}", "sleep", "0.2", "mousedown", "1", "sleep", "0.15", "mouseup", "1");
        game.WaitFor("Resumed.");
        // The tutorial's figure stands at 44 % across and 88 % down; its saw waits a quarter of the window to the right.
        int fx = x + (w * 44 / 100), fy = y + (h * 88 / 100);
        var drag = new List<string> { "mousemove", $"{fx}", $"{fy}", "sleep", "0.2", "mousedown", "1" };
        for (int i = 1; i <= 10; i++) drag.AddRange(["sleep", "0.05", "mousemove", $"{fx + (i * w / 40)}", $"{fy}"]);
        drag.AddRange(["sleep", "0.2", "mouseup", "1"]);
        // The intro may still be running for the first drag: a few tries, each waiting for the step to complete.
        bool completed = false;
        for (int attempt = 0; attempt < 6 && !completed; attempt++)
        {
            screen.Tool(XdoTool.Path, [.. drag]);
            completed = game.TryWaitFor("Haptics: Success pulse.", TimeSpan.FromSeconds(3));
        }
        Assert.True(completed, $"the dragged figure never cut its friends at scale {scale}:\n{game.output}");
        game.Close(id);
    }

    private Dictionary<string, JsonElement> Stored() =>
        JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(Path.Combine(data, "settings.json")))!;

    [GeneratedRegex(@"Window placed (\d+)×(\d+) at (-?\d+),(-?\d+) \((\w+)\)")]
    private static partial Regex PlacedPattern();

    private static string PlacedLine(string output) => output.Split('\n').First(l => l.Contains("Window placed", StringComparison.Ordinal)).Trim();

    private static (int width, int height, int x, int y, string how) Placed(string output)
    {
        var m = PlacedPattern().Match(output);
        Assert.True(m.Success, "the game did not say where its window was placed:\n" + output);
        int N(int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return (N(1), N(2), N(3), N(4), m.Groups[5].Value);
    }

    private static (int width, int height) PngSize(string path)
    {
        Assert.True(File.Exists(path), "no screenshot at " + path);
        var head = File.ReadAllBytes(path).AsSpan(16, 8);
        return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(head[4..]));
    }

    private static string RunToEnd(VirtualScreen screen, params string[] args)
    {
        using var game = new GameOnScreen(screen, args);
        return game.WaitForExit();
    }

    /// <summary>The game as a process on a virtual screen, its output read as it comes.</summary>
    private sealed class GameOnScreen : IDisposable
    {
        private readonly Process _process;
        private readonly VirtualScreen _screen;
        private readonly ConcurrentQueue<string> _lines = new();
        private readonly SemaphoreSlim _arrived = new(0);

        public GameOnScreen(VirtualScreen screen, params string[] args)
        {
            _screen = screen;
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Blokvane.dll"));
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = screen.display;
            psi.Environment.Remove("WAYLAND_DISPLAY");
            _process = Process.Start(psi)!;
            _process.OutputDataReceived += Received;
            _process.ErrorDataReceived += Received;
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public string output => string.Join('\n', _lines);

        private void Received(object sender, DataReceivedEventArgs e)
        {
            if (e.Data is null) return;
            _lines.Enqueue(e.Data);
            _arrived.Release();
        }

        public bool TryWaitFor(string text, TimeSpan limit)
        {
            var deadline = DateTime.UtcNow + limit;
            while (!_lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || (_process.HasExited && !_arrived.Wait(0))) return _lines.Any(l => l.Contains(text, StringComparison.Ordinal));
                _arrived.Wait(left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }
            return true;
        }

        public void WaitFor(string text) => Assert.True(TryWaitFor(text, TimeSpan.FromMinutes(1)), $"the game never said \"{text}\":\n{output}");

        /// <summary>The game's window on its screen.</summary>
        public string WindowId() =>
            _screen.Tool(XdoTool.Path, "search", "--sync", "--pid", _process.Id.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];

        /// <summary>Closes the window as its close button does, and waits for the game to end cleanly.</summary>
        public void Close(string id)
        {
            X11Close.Send(ulong.Parse(id, CultureInfo.InvariantCulture), _screen.display);
            Assert.Equal(0, ExitCode());
        }

        public string WaitForExit()
        {
            int code = ExitCode();
            Assert.True(code == 0, $"exit {code}:\n{output}");
            return output;
        }

        public int ExitCode()
        {
            if (!_process.WaitForExit(TimeSpan.FromMinutes(2)))
            {
                _process.Kill(entireProcessTree: true);
                throw new TimeoutException("the game did not end within two minutes:\n" + output);
            }
            _process.WaitForExit();
            return _process.ExitCode;
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
            // The semaphore is left to the collector: the output handlers may still release it while the process ends.
        }
    }
}
