using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Blokvane.Bench;

/// <summary>
/// Input latency and smooth motion, with real X pointer events in one display. First the anchor: a bare Raylib-cs
/// window that draws a square where the pointer is, with the game's present (the swap, the time taken right after it,
/// the wait for the 60-a-second beat, then the input). Then the real game on a fresh data folder (the tutorial's
/// board) with the frame log on, which records each frame's present time and where the figure was drawn. In each the
/// pointer is moved by a step at known times (a random phase against the frames, a pause between so the figure
/// comes to rest) and the first presented frame that shows the move is found: the latency in frames and ms, its median
/// and 95th percentile. Then a steady drag (one small step every sixtieth of a second, the game's default smooth drag): the figure's step per
/// presented frame in the drag's steady middle, its coefficient of variation, and the frames that stand still while
/// the pointer moves. Needs an X display with XTest (xvfb-run).
/// </summary>
internal static class LatencyBench
{
    private const string AnchorTitle = "latency anchor";
    private const double MoveGapMs = 300, FrameMs = 1000.0 / 60;
    // The latency moves, sideways, in pixels: about a cell of the tutorial's board in the default window.
    private const int MovePx = 40;
    // The steady drag: this many pixels every sixtieth of a second, this many times: about four cells to the left, as
    // far as the tutorial's figure may go from its start (a saw stands to its right), at seven or eight cells a second.
    private const int DragStepPx = 4, DragSteps = 32;
    // The drag's closing rate (per second) of the game's default tables, for the drag's own rule at even frames.
    private const double DefaultFlow = 13.5;
    private const double CvGoal = 0.05;

    public static int Run(int moves, string? keep)
    {
        using var pointer = XPointer.Open();
        if (pointer is null)
        {
            Console.Error.WriteLine("latency: needs an X display with the XTest extension (run it under xvfb-run)");
            return 2;
        }
        var folder = keep ?? GameProcess.TempFolder("latency");
        Directory.CreateDirectory(folder);
        try
        {
            return Measure(pointer, folder, moves);
        }
        finally
        {
            if (keep is null)
            {
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
            }
        }
    }

    private static int Measure(XPointer pointer, string folder, int moves)
    {
        var random = new Random(25);
        // The anchor.
        var anchorLog = Path.Combine(folder, "anchor.csv");
        var stop = Path.Combine(folder, "stop");
        // A kept folder of an earlier run: a fresh start again.
        File.Delete(stop);
        if (Directory.Exists(Path.Combine(folder, "data"))) Directory.Delete(Path.Combine(folder, "data"), recursive: true);
        Session anchor;
        using (var child = Child.Start(GameProcess.BenchPath, ["latency-bare", anchorLog, stop]))
        {
            var window = child.Window();
            Thread.Sleep(1000);
            anchor = Drive(pointer, window, (window.w / 2, window.h / 2), press: false, moves, random);
            File.WriteAllText(stop, "");
            child.Wait();
        }
        var anchorFrames = ReadAnchor(anchorLog);
        // The game.
        var csv = Path.Combine(folder, "frames.csv");
        Session game;
        int gameCode;
        string gameOutput;
        using (var child = Child.Start(GameProcess.GamePath, ["--frames", "1800", "--frame-log", csv, "--data-dir", Path.Combine(folder, "data")]))
        {
            var window = child.Window();
            // The splash lasts five seconds; then the tutorial's board waits for the first touch.
            Thread.Sleep(7500);
            // Where the tutorial's own drag starts: on the board, clear of the buttons.
            game = Drive(pointer, window, ((int)(window.w * 0.4), (int)(window.h * 0.25)), press: true, moves, random);
            (gameCode, gameOutput) = child.Wait();
        }
        if (gameCode != 0 || !File.Exists(csv))
        {
            Console.Error.WriteLine($"the game exited with {gameCode}:\n{gameOutput}");
            return 1;
        }
        var gameFrames = ReadGame(csv);
        if (gameFrames.Count(f => !double.IsNaN(f.x)) < 60)
        {
            Console.Error.WriteLine("the game's frame log follows no figure: the board did not come up");
            return 1;
        }

        var c = CultureInfo.InvariantCulture;
        var a = Latencies(anchorFrames, anchor.moves);
        var g = Latencies(gameFrames, game.moves);
        Console.WriteLine(string.Create(c, $"latency: {moves} pointer moves of {MovePx} px by XTest, {MoveGapMs:F0} ms apart at a random phase; the first presented frame that shows each"));
        Console.WriteLine($"  anchor, a bare Raylib-cs window drawing the pointer: {a}");
        Console.WriteLine($"  the game, the tutorial's figure dragged: {g}");
        bool ok = true;
        if (a.count == 0 || g.count == 0)
        {
            Console.Error.WriteLine("no move was shown: nothing to measure");
            return 1;
        }
        ok &= Goal.AtMost("the game's median latency against the anchor's (frames)", g.medianFrames, a.medianFrames, "frames");
        ok &= Goal.AtMost("the game's p95 latency, at most one frame more than the anchor's median (frames)", g.p95Frames, a.medianFrames + 1, "frames");

        var sa = Smoothness(anchorFrames, anchor.drag);
        var sg = Smoothness(gameFrames, game.drag);
        double cellPx = CellPixels(gameFrames, game.moves), cells = sg.travel / cellPx;
        double floor = cells >= 1 ? RuleAtEvenFrames(cells, sg.middleFrom, sg.middleTo) : double.NaN;
        Console.WriteLine(string.Create(c, $"smooth motion: a steady drag of {DragStepPx} px every {FrameMs:F1} ms for {DragSteps} steps ({DragStepPx * DragSteps} px); the step per presented frame in the steady middle ({sg.middleFrom * 100:F0}–{sg.middleTo * 100:F0} % of the drag's time)"));
        Console.WriteLine($"  anchor: {sa}");
        Console.WriteLine(string.Create(c, $"  the game: {sg}; {sg.travel:F0} px in all, about {cells:F1} cells of {cellPx:F1} px"));
        Console.WriteLine(string.Create(c, $"  for comparison, the drag by cells (the settings' other choice: whole cells, closing {DefaultFlow:0.#} of the gap a second) at perfectly even 60 Hz frames over the same drag: coefficient of variation {floor * 100:F1} %"));
        ok &= Goal.AtMost("the coefficient of variation of the figure's step per frame", sg.cv * 100, CvGoal * 100, "%");
        ok &= Goal.AtMost("presented frames in which the figure stands still while the pointer moves", sg.still, 0, "frames");
        return ok ? 0 : 1;
    }

    /// <summary>A presented frame: when (ms on the stopwatch), and where the followed thing was drawn (NaN: nothing).</summary>
    private readonly record struct Shown(double at, double x, double y);

    /// <summary>What the bench did: each move's time (ms on the stopwatch) and the steady drag's start and end.</summary>
    private sealed record Session(List<double> moves, (double from, double to) drag);

    /// <summary>The moves and the drag in a window, from a start point; the game's are a held press.</summary>
    private static Session Drive(XPointer pointer, (int x, int y, int w, int h) window, (int x, int y) start, bool press, int moves, Random random)
    {
        int x0 = window.x + start.x, y0 = window.y + start.y;
        pointer.MoveTo(x0, y0);
        Thread.Sleep(300);
        if (press)
        {
            pointer.Button(true);
            Thread.Sleep(300);
        }
        var stamps = new List<double>();
        double next = Now() + MoveGapMs;
        for (int i = 0; i < moves; i++)
        {
            WaitUntil(next + random.NextDouble() * FrameMs);
            // Left and back: the tutorial's saw stands to the right.
            pointer.MoveTo(i % 2 == 0 ? x0 - MovePx : x0, y0);
            stamps.Add(Now());
            next += MoveGapMs;
        }
        WaitUntil(next);
        // The drag starts anew near the right edge and goes most of the way across, inside the window.
        if (press) pointer.Button(false);
        int x1 = window.x + (int)(window.w * 0.85);
        pointer.MoveTo(x1, y0);
        Thread.Sleep(300);
        if (press) pointer.Button(true);
        Thread.Sleep(400);
        double from = Now();
        double beat = from;
        for (int i = 1; i <= DragSteps; i++)
        {
            beat += FrameMs;
            WaitUntil(beat);
            pointer.MoveTo(x1 - i * DragStepPx, y0);
        }
        double to = Now();
        Thread.Sleep(600);
        if (press) pointer.Button(false);
        return new Session(stamps, (from, to));
    }

    private sealed record Latency(int count, int skipped, double medianFrames, double p95Frames, double medianMs, double p95Ms)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"median {medianFrames:0.#} frames ({medianMs:F1} ms), p95 {p95Frames:0.#} frames ({p95Ms:F1} ms), of {count} moves{(skipped > 0 ? $" ({skipped} not counted: still moving or never shown)" : "")}");
    }

    /// <summary>
    /// For each move, the first frame presented after it whose drawing differs from the last one presented before it;
    /// frames count from that last one (1: the next presented frame). A move made while the drawing still moved is not
    /// counted.
    /// </summary>
    private static Latency Latencies(List<Shown> frames, List<double> moves)
    {
        var inFrames = new List<double>();
        var inMs = new List<double>();
        int skipped = 0;
        foreach (double at in moves)
        {
            int before = frames.FindLastIndex(f => f.at <= at);
            if (before < 1 || double.IsNaN(frames[before].x) || frames[before].x != frames[before - 1].x)
            {
                skipped++;
                continue;
            }
            int shown = -1;
            for (int i = before + 1; i < frames.Count && frames[i].at < at + 1000; i++)
            {
                if (Math.Abs(frames[i].x - frames[before].x) > 1e-4) { shown = i; break; }
            }
            if (shown < 0) { skipped++; continue; }
            inFrames.Add(shown - before);
            inMs.Add(frames[shown].at - at);
        }
        return new Latency(inFrames.Count, skipped, Percentile(inFrames, 50), Percentile(inFrames, 95), Percentile(inMs, 50), Percentile(inMs, 95));
    }

    private sealed record Steadiness(int frames, double mean, double cv, int still, double travel, double middleFrom, double middleTo)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{frames} frames, mean step {mean:F2} px, coefficient of variation {cv * 100:F1} %, {still} frames standing still while the pointer moved");
    }

    /// <summary>
    /// The step per presented frame in the drag's steady middle (from a third to four fifths of its time, past the
    /// start-up of the approach), and the frames from the first that moved to the drag's end that did not move.
    /// </summary>
    private static Steadiness Smoothness(List<Shown> frames, (double from, double to) drag)
    {
        const double MiddleFrom = 1 / 3.0, MiddleTo = 0.8;
        double length = drag.to - drag.from;
        double lo = drag.from + length * MiddleFrom, hi = drag.from + length * MiddleTo;
        var steps = new List<double>();
        int still = 0;
        bool moving = false;
        int first = frames.FindIndex(f => f.at > drag.from);
        int start = Math.Max(first - 1, 0);
        for (int i = Math.Max(first, 1); i < frames.Count && frames[i].at <= drag.to; i++)
        {
            double step = Distance(frames[i], frames[i - 1]);
            if (double.IsNaN(step)) continue;
            if (step > 1e-4) moving = true;
            else if (moving) still++;
            if (frames[i].at >= lo && frames[i].at <= hi) steps.Add(step);
        }
        int rest = frames.FindIndex(f => f.at > drag.to + 500);
        double travel = Distance(rest < 0 ? frames[^1] : frames[rest], frames[start]);
        double mean = steps.Count == 0 ? 0 : steps.Average();
        double sd = steps.Count < 2 ? 0 : Math.Sqrt(steps.Sum(s => (s - mean) * (s - mean)) / (steps.Count - 1));
        return new Steadiness(steps.Count, mean, mean > 0 ? sd / mean : double.NaN, still, travel, MiddleFrom, MiddleTo);
    }

    /// <summary>
    /// The coefficient of variation the drag's rule gives by itself, at perfectly even 60 Hz frames: the finger's travel
    /// in cells rises steadily, the target takes whole cells (the next one 0.6 of the way across), and each frame closes
    /// its share of the gap. The figure then moves in a sawtooth of speed, fastest just after it takes a new cell.
    /// </summary>
    private static double RuleAtEvenFrames(double cells, double middleFrom, double middleTo)
    {
        double seconds = DragSteps / 60.0, dt = 1 / 60.0;
        double x = 0;
        var steps = new List<double>();
        for (int frame = 1; frame * dt <= seconds; frame++)
        {
            double travel = cells * Math.Min(frame, DragSteps) / DragSteps;
            double target = Math.Floor(travel + 0.4);
            double gap = target - x;
            double before = x;
            if (Math.Abs(gap) < 0.01) { }
            else if (Math.Abs(gap) < 0.1) x = Math.Round(x);
            else x += gap * dt * DefaultFlow;
            double t = frame * dt / seconds;
            if (t >= middleFrom && t <= middleTo) steps.Add(x - before);
        }
        double mean = steps.Average();
        return Math.Sqrt(steps.Sum(s => (s - mean) * (s - mean)) / (steps.Count - 1)) / mean;
    }

    private static double Distance(Shown a, Shown b) => Math.Sqrt(((a.x - b.x) * (a.x - b.x)) + ((a.y - b.y) * (a.y - b.y)));

    /// <summary>How far on the screen a latency move (a cell) carried the figure, once it came to rest: the median.</summary>
    private static double CellPixels(List<Shown> frames, List<double> moves)
    {
        var moved = new List<double>();
        foreach (double at in moves)
        {
            int before = frames.FindLastIndex(f => f.at <= at), after = frames.FindIndex(f => f.at > at + (MoveGapMs - 20));
            if (before >= 0 && after >= 0) moved.Add(Distance(frames[after], frames[before]));
        }
        return Percentile(moved, 50);
    }

    private static double Percentile(List<double> values, double percent) =>
        values.Count == 0 ? double.NaN : Blokvane.Engine.Diagnostics.FrameLog.Percentile(values.Order().ToArray(), percent);

    private static double Now() => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

    private static void WaitUntil(double ms)
    {
        while (true)
        {
            double left = ms - Now();
            if (left <= 0) return;
            if (left > 2) Thread.Sleep(TimeSpan.FromMilliseconds(left - 2));
            else Thread.SpinWait(64);
        }
    }

    private static List<Shown> ReadAnchor(string path)
    {
        var c = CultureInfo.InvariantCulture;
        return File.ReadLines(path).Select(l => l.Split(',')).Select(f => new Shown(double.Parse(f[0], c), double.Parse(f[1], c), double.Parse(f[2], c))).ToList();
    }

    private static List<Shown> ReadGame(string path)
    {
        var c = CultureInfo.InvariantCulture;
        var header = Blokvane.Engine.Diagnostics.FrameLog.Header.Split(',');
        int at = Array.IndexOf(header, "presented_at_ms"), x = Array.IndexOf(header, "tracked_x"), z = Array.IndexOf(header, "tracked_y");
        var frames = new List<Shown>();
        foreach (var line in File.ReadLines(path).Skip(1))
        {
            if (line.StartsWith('#')) continue;
            var f = line.Split(',');
            frames.Add(new Shown(double.Parse(f[at], c), f[x].Length == 0 ? double.NaN : double.Parse(f[x], c), f[z].Length == 0 ? double.NaN : double.Parse(f[z], c)));
        }
        return frames;
    }

    /// <summary>
    /// The anchor's window: each frame draws a square where the pointer is, swaps, takes the time, waits for the next
    /// sixtieth of a second and reads the input, as the game's window does; one line per frame (present time, the point
    /// drawn). It ends when the stop file appears.
    /// </summary>
    public static int Bare(string log, string stop)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.VSyncHint);
        RL.InitWindow(540, 960, AnchorTitle);
        RL.SetTargetFPS(0);
        var lines = new List<string>(1 << 12);
        long period = Stopwatch.Frequency / 60, nextAt = Stopwatch.GetTimestamp();
        var c = CultureInfo.InvariantCulture;
        for (int frame = 0; !RL.WindowShouldClose(); frame++)
        {
            if (frame % 30 == 0 && File.Exists(stop)) break;
            var p = RL.GetMousePosition();
            RL.BeginDrawing();
            RL.ClearBackground(Color.Black);
            RL.DrawRectangle((int)p.X - 10, (int)p.Y - 10, 20, 20, Color.White);
            Rlgl.DrawRenderBatchActive();
            RL.SwapScreenBuffer();
            lines.Add(string.Create(c, $"{Now():F3},{p.X:F1},{p.Y:F1}"));
            long now = Stopwatch.GetTimestamp();
            if (now - nextAt > period) nextAt = now;
            nextAt += period;
            WaitUntil(nextAt * 1000.0 / Stopwatch.Frequency);
            RL.PollInputEvents();
        }
        RL.CloseWindow();
        File.WriteAllLines(log, lines);
        return 0;
    }

    /// <summary>A child process in the display: its window, found by its process id, and its exit.</summary>
    private sealed class Child : IDisposable
    {
        private readonly Process _process;
        private readonly Task<string> _stdout, _stderr;

        private Child(Process process)
        {
            _process = process;
            _stdout = process.StandardOutput.ReadToEndAsync();
            _stderr = process.StandardError.ReadToEndAsync();
        }

        public static Child Start(string program, string[] args)
        {
            var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) info.ArgumentList.Add(a);
            return new Child(Process.Start(info) ?? throw new InvalidOperationException($"{program} did not start."));
        }

        /// <summary>The child's window on the root: position and size, once it is mapped.</summary>
        public (int x, int y, int w, int h) Window()
        {
            for (int attempt = 0; attempt < 100; attempt++)
            {
                if (_process.HasExited) throw new InvalidOperationException($"the child exited with {_process.ExitCode} before its window came up: {_stdout.Result}{_stderr.Result}");
                var ids = Xdotool("search", "--onlyvisible", "--pid", _process.Id.ToString(CultureInfo.InvariantCulture));
                var id = ids.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
                if (id is not null)
                {
                    var shell = Xdotool("getwindowgeometry", "--shell", id).Split('\n', StringSplitOptions.RemoveEmptyEntries)
                        .Select(l => l.Split('=')).Where(f => f.Length == 2).ToDictionary(f => f[0], f => int.Parse(f[1], CultureInfo.InvariantCulture));
                    return (shell["X"], shell["Y"], shell["WIDTH"], shell["HEIGHT"]);
                }
                Thread.Sleep(100);
            }
            throw new TimeoutException("the child's window did not come up in 10 s");
        }

        public (int code, string output) Wait()
        {
            if (!_process.WaitForExit(120_000))
            {
                _process.Kill(entireProcessTree: true);
                throw new TimeoutException("the child ran longer than 120 s");
            }
            return (_process.ExitCode, _stdout.Result + _stderr.Result);
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }

        private static string Xdotool(params string[] args)
        {
            var (_, _, output) = GameProcess.Run("xdotool", args, 10);
            return output;
        }
    }
}
