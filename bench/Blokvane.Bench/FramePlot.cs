using ScottPlot;

namespace Blokvane.Bench;

/// <summary>The frame intervals of a frame log, and the game's own work in each frame, drawn with ScottPlot.</summary>
internal static class FramePlot
{
    public static string Draw(FrameLogFile log, string path)
    {
        // A system face where there is one (its metrics place text exactly); else the game's own, which carries every
        // character of the labels but stands a little taller than the size it reports.
        var font = new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "NotoSansCJKsc-Regular-subset.otf") }
            .FirstOrDefault(File.Exists) ?? "";
        if (File.Exists(font)) Fonts.AddFontFile("Game", font);
        var plot = new Plot();
        double[] xs = log.frames.Select(f => (double)f.frame).ToArray();
        var interval = plot.Add.ScatterLine(xs, log.frames.Select(f => f.interval).ToArray());
        interval.LegendText = "frame interval";
        interval.LineWidth = 1;
        var work = plot.Add.ScatterLine(xs, log.frames.Select(f => f.work).ToArray());
        work.LegendText = "the game's own work";
        work.LineWidth = 1;
        var refresh = plot.Add.HorizontalLine(1000.0 / 60);
        refresh.LegendText = "one refresh at 60 Hz";
        refresh.LinePattern = LinePattern.Dashed;
        var budget = plot.Add.HorizontalLine(SessionBench.WorkGoalMs);
        budget.LegendText = "work budget (8 ms)";
        budget.LinePattern = LinePattern.Dotted;
        plot.Title("60 s of --autoplay in the window (540×960, software GL)");
        plot.XLabel("frame");
        plot.YLabel("milliseconds");
        plot.Axes.SetLimitsY(0, Math.Max(40, log.frames.Max(f => f.interval) * 1.05));
        if (File.Exists(font))
        {
            plot.Font.Set("Game");
            plot.Legend.FontName = "Game";
        }
        plot.Legend.FontSize = 13;
        plot.ShowLegend(Alignment.UpperRight);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        plot.SavePng(path, 1200, 500);
        return path;
    }
}
