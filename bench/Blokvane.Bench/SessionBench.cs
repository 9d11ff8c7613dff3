using System.Globalization;
using Blokvane.Engine.Diagnostics;

namespace Blokvane.Bench;

/// <summary>
/// A fixed session of the real game in its window: the automatic player for 60 s (3,600 frames at the game's 60 per
/// second) from a fresh data folder, as a player's first start, with the frame log on. Prints the log's summary, the
/// goal that no frame's own work (all but the present and the driver's draw calls) reaches 8 ms, and, with --plot,
/// draws the frame intervals to a PNG. <c>--shadows off</c> plays the same session with the shadows off, as the remote
/// configuration would turn them off, to set its present intervals beside a session with them on. Needs a display
/// (xvfb-run).
/// </summary>
internal static class SessionBench
{
    public const double WorkGoalMs = 8;

    public static int Run(int frames, string? plot, string? keep, bool shadows)
    {
        var folder = GameProcess.TempFolder("session");
        var csv = keep ?? Path.Combine(folder, "frames.csv");
        var data = Path.Combine(folder, "data");
        if (!shadows)
        {
            Directory.CreateDirectory(data);
            File.WriteAllText(Path.Combine(data, "remote-config.json"), "{\"shadows_active\": \"false\"}");
        }
        var (code, seconds, output) = GameProcess.Run(GameProcess.GamePath,
            ["--autoplay", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--frame-log", csv, "--data-dir", data]);
        if (code != 0 || !File.Exists(csv))
        {
            Console.Error.WriteLine($"the game exited with {code}:\n{output}");
            return 1;
        }
        var log = FrameLogFile.Read(csv);
        Console.WriteLine($"session: {frames} frames of --autoplay in the window, shadows {(shadows ? "on" : "off")}, {seconds:F1} s from process start to exit");
        Console.WriteLine($"  {log.summary}");
        var worst = log.frames.MaxBy(f => f.work);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  the frame of most work: {worst.frame} ({worst.work:F2} ms of work, {worst.interval:F2} ms interval{(worst.notes.Length > 0 ? ", " + worst.notes : "")})"));
        bool ok = Goal.AtMost("every frame's own work (all but present and driver)", worst.work, WorkGoalMs, "ms");
        if (plot is not null) Console.WriteLine($"  plot: {FramePlot.Draw(log, plot)}");
        if (keep is null)
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
        return ok ? 0 : 1;
    }
}

/// <summary>A frame log read back: its frames and its summary line.</summary>
internal sealed record FrameLogFile(List<(long frame, double interval, double work, string notes)> frames, string summary)
{
    public static FrameLogFile Read(string path)
    {
        var frames = new List<(long, double, double, string)>();
        string summary = "";
        var c = CultureInfo.InvariantCulture;
        var header = FrameLog.Header.Split(',');
        int interval = Array.IndexOf(header, "interval_ms"), work = Array.IndexOf(header, "work_ms"), notes = Array.IndexOf(header, "notes");
        foreach (var line in File.ReadLines(path).Skip(1))
        {
            if (line.StartsWith("# summary", StringComparison.Ordinal)) { summary = line; continue; }
            var cells = line.Split(',');
            frames.Add((long.Parse(cells[0], c), double.Parse(cells[interval], c), double.Parse(cells[work], c), cells[notes]));
        }
        return new FrameLogFile(frames, summary);
    }
}
