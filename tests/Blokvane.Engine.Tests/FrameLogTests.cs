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

    /// <summary>
    /// One frame: each phase takes the given milliseconds; driver and tool time come out of scene draw and input. With a
    /// swap, the frame is presented that far into its present, and the rest of the present is the frame-rate cap's wait.
    /// </summary>
    private static void Frame(FrameTimer timer, Clock clock, double input, double updates, double physics, double ui, double scene, double present,
        double driver = 0, double tool = 0, string? note = null, double? swap = null)
    {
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
        if (swap is { } presented)
        {
            clock.now += (long)presented;
            timer.MarkPresented();
            clock.now += (long)(present - presented);
        }
        else
        {
            clock.now += (long)present;
        }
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
    public void Each_frame_is_one_line_of_its_phases_with_the_interval_until_the_next_frame_work_without_driver_and_tool_its_present_time_and_the_followed_point()
    {
        var (timer, clock, log, text) = NewLog();
        Frame(timer, clock, input: 3, updates: 2, physics: 1, ui: 1, scene: 5, present: 4, driver: 3, tool: 2);
        clock.now += 2; // between frames: the loop's own time until the next frame begins
        // From the second frame on the game has a point to follow, read as the frame is presented.
        timer.tracker = () => new System.Numerics.Vector2(3.5f, -clock.now / 16f);
        Frame(timer, clock, input: 1, updates: 1, physics: 0, ui: 1, scene: 1, present: 10);
        log.Dispose();

        var lines = Lines(text);
        Assert.Equal(FrameLog.Header, lines[0]);
        Assert.Equal("frame,interval_ms,present_interval_ms,input_ms,updates_ms,physics_ms,ui_ms,scene_draw_ms,present_ms,swap_ms,driver_ms,tool_ms,work_ms,presented_at_ms,tracked_x,tracked_y,notes", lines[0]);
        // Frame 1 took 16 ms and the loop 2 more before frame 2 began; its work is 12 less 3 of driver and 2 of tool.
        // Without a swap of their own the frames count as presented when they end: the first has nothing before it.
        // The first frame was presented as it ended, 16 ms after the clock's zero, with nothing to follow yet.
        Assert.Equal("1,18.000,0.000,3.000,2.000,1.000,1.000,5.000,4.000,0.000,3.000,2.000,7.000,16.000,,,", lines[1]);
        // The last frame's interval is its own measured time; its present came 16 ms after the first one's.
        Assert.Equal("2,14.000,16.000,1.000,1.000,0.000,1.000,1.000,10.000,0.000,0.000,0.000,4.000,32.000,3.500,-2.000,", lines[2]);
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
    public void A_slow_frame_the_cap_hides_from_the_frame_interval_shows_in_full_as_a_present_gap_with_what_ran_in_it()
    {
        var (timer, clock, log, text) = NewLog();
        //            input(tool)  updates  scene(driver)  swap  wait   starts at   presented at
        // frame 1..3    1              1        4 (3)          1     9      0, 16, 32   start + 7
        // frame 4       4 (3)          9        3 (2)          1     0      48          65: 26 ms after frame 3's
        // frame 5       1              1        4 (3)          1     9      65          72
        for (int i = 0; i < 3; i++) Frame(timer, clock, input: 1, updates: 1, physics: 0, ui: 0, scene: 4, present: 10, driver: 3, swap: 1);
        Frame(timer, clock, input: 4, updates: 9, physics: 0, ui: 0, scene: 3, present: 1, driver: 2, tool: 3, swap: 1, note: "board build");
        Frame(timer, clock, input: 1, updates: 1, physics: 0, ui: 0, scene: 4, present: 10, driver: 3, swap: 1);
        log.Dispose();

        var lines = Lines(text);
        // Frame 4 took 17 ms, a millisecond over a steady frame, yet reached the screen 26 ms after frame 3: frame 3
        // was up 7 ms into its time, frame 4 only at its very end.
        Assert.Equal("4,17.000,26.000,4.000,9.000,0.000,0.000,3.000,1.000,1.000,2.000,3.000,11.000,65.000,,,board build", lines[4]);
        Assert.StartsWith("5,16.000,7.000,", lines[5]);
        var summary = log.summary!;
        Assert.Contains("; interval ms p50 16.00 p95 17.00 p99 17.00 max 17.00", summary);
        Assert.Contains("present interval ms p50 16.00 p95 26.00 p99 26.00 max 26.00", summary);
        Assert.Contains("over 25 ms: 0;", summary);
        Assert.Contains("present gaps over 20 ms: 1, over 25 ms: 1 (frame 4: 26.0 ms, work 11.0, driver 2.0, swap 1.0, tool 3.0 ms: game, board build)", summary);
        Assert.Equal([4L], log.presentGaps.Select(g => g.frame));
    }

    [Theory]
    // work, driver, swap, tool → what the gap is put down to
    [InlineData(4, 9, 3, 0, "driver")]
    [InlineData(4, 2, 1, 10, "tool")]
    [InlineData(12, 3, 1, 2, "game")]
    public void A_present_gap_is_put_down_to_what_took_most_of_its_frame(double work, double driver, double swap, double tool, string cause) =>
        Assert.Equal(cause, new PresentGap(1, 30, work, driver, swap, tool, "").cause);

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
