using System.Globalization;
using System.Text;

namespace Blokvane.Engine.Diagnostics;

/// <summary>
/// Writes the frame log: a CSV header, one line per frame (its number, the interval until the next frame began, the
/// interval from the previous frame's present to its own, the milliseconds of each phase, the swap's share of the
/// present, the driver's share, a driving tool's share, the game's own work, when it was presented on the
/// stopwatch's clock, the point the game follows, if any, and what ran in it) and, when it is closed,
/// a summary line starting with "# summary": the 50th, 95th and 99th percentiles and the maximum of the frame interval,
/// the present interval and the work, every frame over <see cref="SlowFrameMs"/> with what ran in it, and the present
/// gaps over <see cref="PresentGapMs"/> and over <see cref="SlowFrameMs"/>, each with what ran in it. The present
/// interval is what the player sees: the frame-rate cap waits less after a slow frame, so the interval between frame
/// starts stays near a sixtieth of a second while the gap between two presented frames does not. A frame's interval is
/// only known when the next one begins, so each line is written one frame late; the last frame's interval is its own
/// measured time.
/// </summary>
public sealed class FrameLog : IFrameSink, IDisposable
{
    /// <summary>A frame longer than this is a visible hitch at 60 frames a second (it stands for two refreshes).</summary>
    public const double SlowFrameMs = 25;

    /// <summary>A present gap longer than this already stands out from a steady 60 frames a second (16.7 ms).</summary>
    public const double PresentGapMs = 20;

    public const string Header = "frame,interval_ms,present_interval_ms,input_ms,updates_ms,physics_ms,ui_ms,scene_draw_ms,present_ms,swap_ms,driver_ms,tool_ms,work_ms,presented_at_ms,tracked_x,tracked_y,notes";

    private static readonly FramePhase[] Phases =
        [FramePhase.Input, FramePhase.Updates, FramePhase.Physics, FramePhase.Ui, FramePhase.SceneDraw, FramePhase.Present];

    private readonly TextWriter _writer;
    private readonly bool _ownsWriter;
    private readonly List<double> _intervals = new(1 << 14);
    private readonly List<double> _presents = new(1 << 14);
    private readonly List<double> _work = new(1 << 14);
    private readonly List<(long frame, double interval, double work, string notes)> _slow = new();
    private readonly List<PresentGap> _gaps = new();
    private readonly char[] _line = new char[512];
    private FrameRecord _pending;
    private bool _hasPending;
    private bool _closed;

    public FrameLog(TextWriter writer, bool ownsWriter = false)
    {
        _writer = writer;
        _ownsWriter = ownsWriter;
        _writer.WriteLine(Header);
    }

    /// <summary>Opens a log file (its folder is created).</summary>
    public static FrameLog Create(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        return new FrameLog(new StreamWriter(path, append: false, new UTF8Encoding(false), 1 << 16), ownsWriter: true);
    }

    /// <summary>The summary line, once the log is closed.</summary>
    public string? summary { get; private set; }

    public void OnFrame(in FrameRecord record)
    {
        if (_closed) return;
        if (_hasPending)
        {
            _pending.interval = record.interval;
            Write(_pending);
        }
        _pending = record;
        _hasPending = true;
    }

    /// <summary>Writes the last frame and the summary, and closes the file when the log owns it.</summary>
    public void Dispose()
    {
        if (_closed) return;
        if (_hasPending)
        {
            _pending.interval = _pending.total;
            Write(_pending);
            _hasPending = false;
        }
        _closed = true;
        summary = Summarize();
        _writer.WriteLine(summary);
        _writer.Flush();
        if (_ownsWriter) _writer.Dispose();
    }

    private void Write(in FrameRecord r)
    {
        var c = CultureInfo.InvariantCulture;
        Span<char> line = _line;
        int n = 0;
        Append(ref n, line, r.frame, c);
        Append(ref n, line, r.interval, c);
        Append(ref n, line, r.presentInterval, c);
        foreach (var phase in Phases) Append(ref n, line, r[phase], c);
        Append(ref n, line, r.swap, c);
        Append(ref n, line, r.driver, c);
        Append(ref n, line, r.tool, c);
        double work = r.work;
        Append(ref n, line, work, c);
        Append(ref n, line, r.presentedAt, c);
        if (r.tracked is { } p)
        {
            Append(ref n, line, p.X, c);
            Append(ref n, line, p.Y, c);
        }
        else
        {
            line[n++] = ',';
            line[n++] = ',';
        }
        int notesStart = n;
        for (int i = 0; i < r.noteCount; i++)
        {
            if (i > 0) line[n++] = ';';
            var note = r.Note(i);
            int take = Math.Min(note.Length, line.Length - n - 1);
            note.AsSpan(0, take).CopyTo(line[n..]);
            n += take;
        }
        _writer.Write(line[..n]);
        _writer.WriteLine();
        _intervals.Add(r.interval);
        _presents.Add(r.presentInterval);
        _work.Add(work);
        if (r.interval > SlowFrameMs || work > SlowFrameMs)
            _slow.Add((r.frame, r.interval, work, new string(line[notesStart..n])));
        if (r.presentInterval > PresentGapMs)
            _gaps.Add(new PresentGap(r.frame, r.presentInterval, work, r.driver, r.swap, r.tool, new string(line[notesStart..n])));
    }

    /// <summary>The present gaps over <see cref="PresentGapMs"/> written so far, in frame order.</summary>
    public IReadOnlyList<PresentGap> presentGaps => _gaps;

    private static void Append(ref int n, Span<char> line, long value, CultureInfo c)
    {
        value.TryFormat(line[n..], out int written, default, c);
        n += written;
        line[n++] = ',';
    }

    private static void Append(ref int n, Span<char> line, double value, CultureInfo c)
    {
        value.TryFormat(line[n..], out int written, "F3", c);
        n += written;
        line[n++] = ',';
    }

    private string Summarize()
    {
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.Append(c, $"# summary: {_intervals.Count} frames; ");
        Describe(text, "interval", _intervals, c);
        text.Append("; ");
        Describe(text, "present interval", _presents, c);
        text.Append("; ");
        Describe(text, "work", _work, c);
        text.Append(c, $"; over {SlowFrameMs:F0} ms: {_slow.Count}");
        if (_slow.Count > 0)
        {
            text.Append(" (");
            for (int i = 0; i < _slow.Count; i++)
            {
                var (frame, interval, work, notes) = _slow[i];
                if (i > 0) text.Append("; ");
                text.Append(c, $"frame {frame}: {interval:F1} ms, work {work:F1} ms: {(notes.Length == 0 ? "nothing noted" : notes.Replace(";", ", ", StringComparison.Ordinal))}");
            }
            text.Append(')');
        }
        int over = _gaps.Count(static g => g.interval > SlowFrameMs);
        text.Append(c, $"; present gaps over {PresentGapMs:F0} ms: {_gaps.Count}, over {SlowFrameMs:F0} ms: {over}");
        if (_gaps.Count > 0)
        {
            text.Append(" (");
            for (int i = 0; i < _gaps.Count; i++)
            {
                if (i > 0) text.Append("; ");
                text.Append(_gaps[i].ToString());
            }
            text.Append(')');
        }
        return text.ToString();
    }

    private static void Describe(StringBuilder text, string name, List<double> values, CultureInfo c)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        text.Append(c, $"{name} ms p50 {Percentile(sorted, 50):F2} p95 {Percentile(sorted, 95):F2} p99 {Percentile(sorted, 99):F2} max {(sorted.Length == 0 ? 0 : sorted[^1]):F2}");
    }

    /// <summary>Nearest-rank percentile of sorted values (0 when there are none).</summary>
    public static double Percentile(double[] sorted, double percent)
    {
        if (sorted.Length == 0) return 0;
        int rank = (int)Math.Ceiling(percent / 100 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}

/// <summary>
/// A frame that reached the screen late: the gap since the frame before it was presented, and what ran in the frame
/// (the game's work, the driver's calls, the swap, a driving tool, the notes).
/// </summary>
public readonly record struct PresentGap(long frame, double interval, double work, double driver, double swap, double tool, string notes)
{
    /// <summary>What the frame's time went to most: the graphics driver (its calls and the swap), a tool, or the game.</summary>
    public string cause => driver + swap >= Math.Max(work, tool) ? "driver" : tool >= work ? "tool" : "game";

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"frame {frame}: {interval:F1} ms, work {work:F1}, driver {driver:F1}, swap {swap:F1}, tool {tool:F1} ms: {cause}{(notes.Length == 0 ? "" : ", " + notes.Replace(";", ", ", StringComparison.Ordinal))}");
}
