using Tarn;

namespace Blokvane.Tests.Tools;

/// <summary>--frame-log through the launcher: one line a frame, what ran in the long ones, and the summary at exit.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class FrameLogLaunchTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "blokvane-framelog-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_headless_run_logs_every_frame_names_the_scene_load_and_the_board_build_and_ends_with_the_summary()
    {
        var path = Path.Combine(_folder, "logs", "frames.csv");
        int code = GameLauncher.Launch(new LaunchOptions { headless = true, frames = 400, autoplay = true, dataFolder = Path.Combine(_folder, "data"), frameLog = path });
        Assert.Equal(0, code);

        var lines = File.ReadAllLines(path);
        Assert.Equal(Blokvane.Engine.Diagnostics.FrameLog.Header, lines[0]);
        var frames = lines.Skip(1).Where(l => !l.StartsWith('#')).Select(l => l.Split(',')).ToList();
        Assert.Equal(400, frames.Count);
        int columns = Blokvane.Engine.Diagnostics.FrameLog.Header.Split(',').Length, notes = columns - 1;
        Assert.All(frames, f => Assert.Equal(columns, f.Length));
        Assert.Equal(Enumerable.Range(1, 400).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), frames.Select(f => f[0]));
        // The splash lasts five seconds of game time at 60 frames a second; the game scene loads at its end and its
        // first frame builds the tutorial board.
        var load = frames.Single(f => f[notes].Contains("scene load", StringComparison.Ordinal));
        Assert.InRange(int.Parse(load[0], System.Globalization.CultureInfo.InvariantCulture), 295, 310);
        Assert.Contains(frames, f => f[notes].Contains("board build", StringComparison.Ordinal));
        // The log follows where the board's figure is drawn on the screen: nothing during the splash, a point once
        // the board stands.
        var header = Blokvane.Engine.Diagnostics.FrameLog.Header.Split(',');
        int tracked = Array.IndexOf(header, "tracked_x");
        Assert.Equal("", frames[0][tracked]);
        Assert.All(frames.Skip(370), f => Assert.True(double.TryParse(f[tracked], System.Globalization.CultureInfo.InvariantCulture, out _), f[tracked]));
        Assert.StartsWith("# summary: 400 frames; interval ms p50 ", lines[^1]);
        Assert.Contains("; work ms p50 ", lines[^1]);
        Assert.Contains("; over 25 ms: ", lines[^1]);
        Assert.Contains("; present interval ms p50 ", lines[^1]);
        Assert.Contains("; present gaps over 20 ms: ", lines[^1]);
    }

    [Fact]
    public void A_frame_log_that_cannot_be_written_is_refused_with_its_path()
    {
        Directory.CreateDirectory(_folder);
        var blocker = Path.Combine(_folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        var path = Path.Combine(blocker, "frames.csv");
        var errors = new StringWriter();
        var before = Console.Error;
        Console.SetError(errors);
        int code;
        try
        {
            code = GameLauncher.Launch(new LaunchOptions { headless = true, frames = 10, dataFolder = Path.Combine(_folder, "data"), frameLog = path });
        }
        finally
        {
            Console.SetError(before);
        }
        // Refused before anything is made: one line that names the option and the path.
        Assert.Equal(2, code);
        Assert.Contains("--frame-log", errors.ToString());
        Assert.Contains(path, errors.ToString());
        Assert.False(Directory.Exists(Path.Combine(_folder, "data")));
    }
}
