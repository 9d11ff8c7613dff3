/*
 * Drives FrameTimer with a clock that the tests move by hand, so the expected times are exact.
 * NewLog wires the clock to the timer and the timer to a FrameLog that writes into a StringWriter;
 * Frame then plays one frame, moving the clock before it marks each phase. The log tests dispose
 * the log before they read its lines or summary. The percentile test calls FrameLog directly.
 */
using Blokvane.Engine.Diagnostics;

namespace Blokvane.Engine.Tests;

/// <summary>The frame timer on a hand-driven clock, and the frame log's lines and summary.</summary>
public sealed class FrameLogTests
{
    /// <summary>A tick source in milliseconds that only moves when told.</summary>
    private sealed class Clock
    {
        public long now;
        public long Read() => now;
    }

    /// <summary>One frame: each phase takes the given milliseconds; driver and tool time come out of scene draw and input.</summary>
    private static void Frame(FrameTimer timer, Clock clock, double input, double updates, double physics, double ui, double scene, double present,
        double driver = 0, double tool = 0, string? note = null)
    {
        // Tool time is spent first and counts within input, so input must be at least tool, and
        // likewise scene at least driver, or the clock would run backwards. The casts drop
        // fractions, so pass whole milliseconds.
        timer.BeginFrame();
        timer.BeginTool();
        clock.now += (long)tool;
        timer.EndTool();
        clock.now += (long)(input - tool);
        timer.Mark(FramePhase.Input);
        clock.now += (long)updates;
        if (note is not null) timer.Note(note);
        timer.Mark(FramePhase.Updates);
        clock.now += (long)physics;
        timer.Mark(FramePhase.Physics);
        clock.now += (long)ui;
        timer.Mark(FramePhase.Ui);
        timer.BeginDriverWait();
        clock.now += (long)driver;
        timer.EndDriverWait();
        clock.now += (long)(scene - driver);
        timer.Mark(FramePhase.SceneDraw);
        clock.now += (long)present;
        timer.Mark(FramePhase.Present);
        timer.EndFrame();
    }

    private static (FrameTimer timer, Clock clock, FrameLog log, StringWriter text) NewLog()
    {
        var clock = new Clock();
        // At 1000 ticks per second, one clock tick is one millisecond.
        var timer = new FrameTimer(clock.Read, 1000);
        var text = new StringWriter();
        var log = new FrameLog(text);
        timer.sink = log;
        return (timer, clock, log, text);
    }

    /// <summary>
    /// Trimming strips a carriage return left by the platform's line ending, and dropping empty
    /// entries removes the piece after the final newline, so the line count is exact.
    /// </summary>
    private static string[] Lines(StringWriter text) => text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Fact]
    public void Each_frame_is_one_line_of_its_phases_with_the_interval_until_the_next_frame_and_work_without_driver_and_tool()
    {
        var (timer, clock, log, text) = NewLog();
        // Present time is not work: input 3, updates 2, physics 1, ui 1 and scene 5 make 12 before
        // driver and tool are taken off.
        Frame(timer, clock, input: 3, updates: 2, physics: 1, ui: 1, scene: 5, present: 4, driver: 3, tool: 2);
        clock.now += 2; // between frames: the loop's own time until the next frame begins
        Frame(timer, clock, input: 1, updates: 1, physics: 0, ui: 1, scene: 1, present: 10);
        log.Dispose();

        var lines = Lines(text);
        Assert.Equal(FrameLog.Header, lines[0]);
        Assert.Equal("frame,interval_ms,input_ms,updates_ms,physics_ms,ui_ms,scene_draw_ms,present_ms,driver_ms,tool_ms,work_ms,notes", lines[0]);
        // Frame 1 took 16 ms and the loop 2 more before frame 2 began; its work is 12 less 3 of driver and 2 of tool.
        Assert.Equal("1,18.000,3.000,2.000,1.000,1.000,5.000,4.000,3.000,2.000,7.000,", lines[1]);
        // The last frame's interval is its own measured time.
        Assert.Equal("2,14.000,1.000,1.000,0.000,1.000,1.000,10.000,0.000,0.000,4.000,", lines[2]);
        Assert.StartsWith("# summary: 2 frames;", lines[3]);
        Assert.Equal(4, lines.Length);
    }

    [Fact]
    public void The_summary_gives_percentiles_and_names_every_slow_frame_with_what_ran_in_it()
    {
        var (timer, clock, log, _) = NewLog();
        timer.AddCounter("settings save", () => clock.now >= 1000 ? 1 : 0);
        for (int i = 0; i < 97; i++) Frame(timer, clock, 1, 1, 1, 1, 2, 10);
        Frame(timer, clock, 1, 25, 1, 1, 2, 10, note: "scene load");   // frame 98: 40 ms
        Frame(timer, clock, 1, 12, 1, 1, 2, 13, note: "board build");  // frame 99: 30 ms
        clock.now = Math.Max(clock.now, 1000);
        Frame(timer, clock, 1, 1, 1, 1, 2, 10);                          // frame 100: the save is seen at its end
        log.Dispose();

        var summary = log.summary!;
        Assert.Contains("100 frames", summary);
        // With 100 frames the p99 is the 99th smallest interval: 98 values of 16, then 30, then 40
        // as the maximum.
        Assert.Contains("interval ms p50 16.00 p95 16.00 p99 30.00 max 40.00", summary);
        Assert.Contains("work ms p50 6.00 p95 6.00 p99 17.00 max 30.00", summary);
        // The interval decides what is slow, not the work: frame 99 is listed with only 17 ms of
        // work because its interval is 30.
        Assert.Contains("over 25 ms: 2 (frame 98: 40.0 ms, work 30.0 ms: scene load; frame 99: 30.0 ms, work 17.0 ms: board build)", summary);
        Assert.DoesNotContain("frame 100:", summary);
    }

    [Fact]
    public void Counters_and_notes_name_the_frame_they_happened_in_once_each()
    {
        var (timer, clock, log, text) = NewLog();
        long saves = 0;
        timer.AddCounter("settings save", () => saves);
        Frame(timer, clock, 1, 1, 1, 1, 1, 1);
        timer.BeginFrame();
        // A jump of two still names the counter once, just as the repeated note below appears
        // once.
        saves += 2;
        timer.Note("scene load");
        timer.Note("scene load");
        timer.EndFrame();
        Frame(timer, clock, 1, 1, 1, 1, 1, 1);
        log.Dispose();

        var lines = Lines(text);
        Assert.EndsWith(",", lines[1]);
        Assert.EndsWith(",scene load;settings save", lines[2]);
        // The counter still reads 2 here; it is named only in the frame where it changed.
        Assert.EndsWith(",", lines[3]);
    }

    /// <summary>
    /// Nearest rank over ten sorted values: 95 percent of 10 is 9.5, rounded up to rank 10, which
    /// holds 3, while 90 percent is rank 9, which holds 2.
    /// </summary>
    [Theory]
    [InlineData(50, 1)]
    [InlineData(90, 2)]
    [InlineData(95, 3)]
    [InlineData(99, 3)]
    [InlineData(100, 3)]
    public void Percentiles_are_nearest_rank(double percent, double expected) =>
        Assert.Equal(expected, FrameLog.Percentile([1, 1, 1, 1, 1, 1, 2, 2, 2, 3], percent));
}
