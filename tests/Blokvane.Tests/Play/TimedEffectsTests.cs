/*
 * Checks the time-driven tasks that fade colours, fill images, count down and delay actions, by
 * running them in a headless host whose clock moves only as the test runs frames. A typical test
 * starts a task on a component, which runs it up to its first wait, then advances the host and
 * reads the colour, text, fill or callback flag. Fades use the shared host with its very short
 * frames, so the moment a wait ends can be measured closely. The long fill, the countdown from 10
 * and the delayed calls build a local host with coarser frames instead.
 */
using Blokvane.Engine;
using Blokvane.Engine.Rendering;
using Blokvane.Engine.UI;
using Tarn;

namespace Blokvane.Tests.Play;

public sealed class TimedEffectsTests : IDisposable
{
    /// <summary>
    /// All four channels differ between the two colours, so even a partial step shows as a changed
    /// colour.
    /// </summary>
    private static readonly Color From = new(1, 1, 1, 0.8f);
    private static readonly Color To = new(0.6f, 0.6f, 0.6f, 0);

    private readonly HeadlessHost _host;
    /// <summary>
    /// Runs the fades, so a task's owner is a different component from the one whose colour it
    /// changes.
    /// </summary>
    private readonly Component _owner;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each one starts with a fresh host and
    /// clock.
    /// </summary>
    public TimedEffectsTests()
    {
        // Fine frames, so each real-time wait ends close to its exact time.
        _host = new HeadlessHost(frameStep: 1.0 / 6000.0);
        // The fade takes its step length from this rate, 1/60 s, and not from the host's frames,
        // of which about 100 pass in each step.
        _host.runtime.Time.targetFrameRate = 60;
        _owner = _host.runtime.CreateObject("Owner").AddComponent<Image>();
    }

    public void Dispose() => _host.Dispose();

    private Image NewImage(Color color)
    {
        var image = _host.runtime.CreateObject("Image").AddComponent<Image>();
        image.color = color;
        return image;
    }

    [Fact]
    public void A_fade_of_0_35_s_at_60_fps_takes_20_even_steps_then_lands_exactly_on_the_target()
    {
        // realStepCount = 0.35 / (1/60) comes out just under 21 in single precision, so 20 whole steps.
        float realStepCount = 0.35f / (1f / 60);
        // Guards the premise of the counts below: a quotient of 21 or more would give another
        // whole step.
        Assert.True(realStepCount < 21f);
        var image = NewImage(From);
        int completions = 0;
        double completedAt = -1;
        double start = _host.runtime.Time.realtimeAsDouble;
        var seen = new List<Color>();
        _owner.StartTask(image.colorOverTimeTask(To, 0.35f, () => { completions++; completedAt = _host.runtime.Time.realtimeAsDouble; }));
        Assert.Equal(From, image.color);
        // The one-second limit ends the loop if the callback never comes, so the test fails on its
        // asserts instead of hanging.
        while (completions == 0 && _host.runtime.Time.realtimeAsDouble - start < 1)
        {
            _host.RunFrames(1);
            if (image.color != (seen.Count > 0 ? seen[^1] : From)) seen.Add(image.color);
        }

        Assert.Equal(21, seen.Count);
        // Step i lies at i / realStepCount, not i / 20, so step 20 is only about 95% of the way
        // and the landing on the target covers the rest.
        for (int i = 1; i <= 20; i++) Assert.Equal(Color.Lerp(From, To, 1f / realStepCount * i), seen[i - 1]);
        Assert.Equal(To, seen[^1]);
        Assert.Equal(1, completions);
        // 21 waits of one step each, each ending at most one test frame late.
        Assert.InRange(completedAt - start, 0.35 - 1e-4, 0.35 + (21.0 / 6000));
    }

    [Fact]
    public void A_fade_shorter_than_one_step_sets_the_target_once_at_its_end()
    {
        // 0.01 s at 60 steps a second is 0.6 of a step, so there is no whole step and only the
        // final landing changes the colour.
        var image = NewImage(From);
        int changes = 0;
        bool done = false;
        _owner.StartTask(image.colorOverTimeTask(To, 0.01f, () => done = true));
        var last = image.color;
        while (!done)
        {
            _host.RunFrames(1);
            if (image.color != last) { changes++; last = image.color; }
        }
        Assert.Equal(1, changes);
        Assert.Equal(To, image.color);
        // The upper bound is below one full step of about 0.0167 s, so the wait must follow the
        // fade's own time.
        Assert.InRange(_host.runtime.Time.realtimeSinceStartup, 0.01f, 0.0125f);
    }

    [Theory]
    [InlineData(0f, "Invalid time value: 0")]
    [InlineData(-1.5f, "Invalid time value: -1.5")]
    public void A_fade_or_fill_without_positive_time_fails_at_its_first_step_and_touches_nothing(float time, string message)
    {
        var image = NewImage(From);
        image.fillAmount = 0.3f;
        bool done = false;

        // Creating the task runs none of its body; the time is checked on the first MoveNext,
        // which is why the throw is expected there.
        var fade = image.colorOverTimeTask(To, time, () => done = true);
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => fade.MoveNext()).Message);
        var fill = image.fillRateTask(0, 1, time);
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => fill.MoveNext()).Message);

        // Started through an owner, the same failure ends the task without escaping from StartTask
        // or RunFrames.
        var handle = _owner.StartTask(image.colorOverTimeTask(To, time, () => done = true));
        _host.RunFrames(10);
        Assert.False(handle.isRunning);
        Assert.False(done);
        Assert.Equal(From, image.color);
        Assert.Equal(0.3f, image.fillAmount);
    }

    [Fact]
    public void A_fade_stopped_half_way_keeps_its_colour_and_never_completes()
    {
        var image = NewImage(From);
        bool done = false;
        var handle = _owner.StartTask(image.colorOverTimeTask(To, 0.35f, () => done = true));
        // About ten of the 20 steps have passed by now, and the 0.5 s run after the stop would
        // outlast the remainder.
        _host.RunSeconds(0.17);
        var halfWay = image.color;
        Assert.NotEqual(From, halfWay);
        handle.Stop();
        _host.RunSeconds(0.5);
        Assert.Equal(halfWay, image.color);
        Assert.False(done);
    }

    [Fact]
    public void Sprites_and_texts_fade_the_same_way()
    {
        var sprite = _host.runtime.CreateObject("Sprite").AddComponent<SpriteRenderer>();
        var text = _host.runtime.CreateObject("Text").AddComponent<Text>();
        sprite.color = From;
        text.color = From;
        int done = 0;
        _owner.StartTask(sprite.colorOverTimeTask(To, 0.1f, () => done++));
        _owner.StartTask(text.colorOverTimeTask(To, 0.1f, () => done++));
        _host.RunSeconds(0.05);
        Assert.Equal(sprite.color, text.color);
        Assert.NotEqual(From, sprite.color);
        // This makes 0.11 s in all, leaving 0.01 s for waits that end late.
        _host.RunSeconds(0.06);
        Assert.Equal(2, done);
        Assert.Equal(To, sprite.color);
        Assert.Equal(To, text.color);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(-1f, 2f, 0f, 1f)]
    [InlineData(0.8f, 0.2f, 0.8f, 0.2f)]
    public void A_fill_runs_linearly_between_the_clamped_amounts(float initial, float final, float from, float to)
    {
        using var host = new HeadlessHost(frameStep: 1.0 / 60.0);
        var image = host.runtime.CreateObject("Fill").AddComponent<Image>();
        var handle = image.StartTask(image.fillRateTask(initial, final, 10f));
        host.RunSeconds(5);
        // Uses the clock's actual time rather than a nominal 5 s; from 0.8 to 0.2 the halfway
        // value is 0.8 - 0.6 * 0.5 = 0.5.
        float expected = from + ((to - from) * host.runtime.Time.time / 10f);
        Assert.Equal(expected, image.fillAmount, 2);
        host.RunSeconds(5.1);
        Assert.False(handle.isRunning);
        // No snap at the end: the last frame may pass the final amount by up to one frame's share.
        float overshoot = (image.fillAmount - to) * MathF.Sign(to - from);
        // Ten seconds at 60 frames a second is 600 frames, so a full fill may pass its end by
        // about 0.0017. The sign above makes passing the end positive for falling fills too.
        Assert.InRange(overshoot, -1e-4f, (MathF.Abs(to - from) / 600f) + 1e-4f);
    }

    [Fact]
    public void A_countdown_from_10_shows_each_second_and_acts_on_0()
    {
        using var host = new HeadlessHost(frameStep: 1.0 / 60.0);
        var text = host.runtime.CreateObject("Count").AddComponent<Text>();
        float actedAt = -1;
        text.StartTask(text.countdownTime("", 10, () => actedAt = host.runtime.Time.time));
        Assert.Equal("10", text.text);
        // Looked at half-way between the ticks, so a frame's rounding cannot blur which second it is.
        host.RunSeconds(0.5);
        Assert.Equal("10", text.text);
        // The first pass looks at 1.5 s and expects 9, the last at 10.5 s and expects 0.
        for (int shown = 9; shown >= 0; shown--)
        {
            host.RunSeconds(1);
            Assert.Equal(shown.ToString(), text.text);
        }
        // Each one-second wait ends on the first frame at or after its end.
        Assert.InRange(actedAt, 10f - 0.001f, 10f + (10f / 60f));
    }

    [Fact]
    public void A_countdown_from_0_acts_at_once()
    {
        var text = _host.runtime.CreateObject("Count").AddComponent<Text>();
        bool acted = false;
        // With nothing to count there is no wait, so the text and the callback are both done
        // before StartTask returns.
        _owner.StartTask(text.countdownTime("00", 0, () => acted = true));
        Assert.Equal("00", text.text);
        Assert.True(acted);
    }

    [Fact]
    public void A_delayed_action_follows_game_time_and_a_delayed_switch_real_time()
    {
        using var host = new HeadlessHost(frameStep: 0.01);
        // At half speed one second of game time takes two real seconds, which pulls the two delays
        // apart.
        host.runtime.Time.timeScale = 0.5f;
        var owner = host.runtime.CreateObject("Owner").AddComponent<Text>();
        var target = host.runtime.CreateObject("Target");
        bool acted = false;
        // The lambda needs a typed variable, because an extension method cannot be called on a
        // bare lambda.
        Action act = () => acted = true;
        owner.StartTask(act.executeWithTimer(1f));
        owner.StartTask(target.SetActiveWithTimer(false, 1f));
        // Real time is now 1.05 s but game time only about 0.525 s; the next run brings game time
        // to about 1.025 s.
        host.RunSeconds(1.05);
        Assert.False(target.activeSelf);
        Assert.False(acted);
        host.RunSeconds(1);
        Assert.True(acted);
    }
}
