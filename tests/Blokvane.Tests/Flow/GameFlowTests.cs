/*
 * Boots the game headless on a minimal scene and drives the game manager by direct calls instead
 * of played input. A test stores its counters first, because start-up reads them, then boots and
 * runs one frame so that the level is chosen. From there it repeats the cycle of first touch, step
 * completed and step animated, or ends the game, and lets simulated seconds pass where a
 * transition is delayed. Results are read from the manager's run state, the static counters and
 * the stored settings. Those statics are shared by the whole process, which is why the class
 * belongs to a collection and disposes its harness.
 */
using Tarn;

namespace Blokvane.Tests.Flow;

/// <summary>Start-up, progress counters and the run state machine, driven through the game manager's own operations.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class GameFlowTests : IDisposable
{
    /// <summary>
    /// xunit constructs the class anew for each test case, so each gets its own harness and pulse
    /// list.
    /// </summary>
    private readonly GameHarness _h = new();
    private readonly RecordingHaptics _haptics = new();

    public void Dispose() => _h.Dispose();

    /// <summary>Boots the minimal scene and runs the first frame, so start-up has chosen the level.</summary>
    private GameManager Launch(Action? beforeScene = null)
    {
        // The callback is for set-up that start-up itself must see, such as the haptics provider
        // or a remote default; set after the boot, it would come too late for the tests that check
        // it.
        _h.Boot(TestScenes.Minimal, () =>
        {
            Haptics.provider = _haptics;
            beforeScene?.Invoke();
        });
        _h.RunFrames(1);
        // A logged start-up error fails the test here, before its own assertions can mislead.
        Assert.Equal(0, _h.log.errorCount);
        return _h.game;
    }

    /// <summary>Plays the step on the board to its end: first touch, last friend gone, step landed in the picture.</summary>
    private static void CompleteStep(GameManager game)
    {
        // The touch has to come first: a completion reported while the run still waits for it is
        // ignored, and the step would not count.
        game.StartPlaying();
        game.OnStepCompleted();
        game.OnStepAnimated();
    }

    [Fact]
    public void First_launch_plays_the_tutorial_and_completing_it_stores_level_0()
    {
        var game = Launch();
        Assert.Equal(-1, GameManager.Level);
        Assert.Equal(-1, GameManager.OrderIndex); // −1 rem 10 keeps the sign of the dividend
        Assert.Equal("999", LevelGenerator.LevelString);
        Assert.False(GameManager.IsAnimatingNextLevel);
        Assert.Equal(RunState.WaitingForFirstTouch, game.runState);
        // Level -1 exists only in memory at this point; the key first appears when the tutorial is
        // completed.
        Assert.False(_h.settings.HasKey("level"));

        game.StartPlaying();
        Assert.True(GameManager.IsPlaying);
        Assert.False(game.firstTouchPanel!.activeSelf);
        game.OnStepCompleted();
        Assert.Equal(1, GameManager.Step);
        Assert.Equal(RunState.StepCompleted, game.runState);
        game.OnStepAnimated();

        // The tutorial goes straight to the next level: counted, stored and chosen at once, the panel 0.25 s later.
        Assert.Equal(0, GameManager.Level);
        // The default of -5 tells a missing key apart from a stored 0.
        Assert.Equal(0, _h.settings.GetInt("level", -5));
        Assert.Equal("001", LevelGenerator.LevelString);
        Assert.Equal([HapticPreset.Success], _haptics.pulses);
        // The two waits bracket the 0.25 s delay: at 0.2 s the panel must still be closed, at 0.3
        // s it must be open.
        _h.RunSeconds(0.2);
        Assert.False(GameManager.IsAnimatingNextLevel);
        _h.RunSeconds(0.1);
        Assert.True(GameManager.IsAnimatingNextLevel);
        Assert.Equal(RunState.LevelFinished, game.runState);

        game.ResetGameForNewLevel();
        Assert.Equal(0, GameManager.Step);
        Assert.Equal(RunState.WaitingForFirstTouch, game.runState);
        Assert.True(game.firstTouchPanel.activeSelf);
    }

    [Theory]
    [InlineData(4, 4, "005")]
    [InlineData(29, 0, "001")] // twenty-nine levels in the order: level 29 plays the first again
    [InlineData(33, 4, "005")]
    public void A_stored_level_plays_its_place_in_the_level_order(int stored, int orderIndex, string levelString)
    {
        _h.settings.SetInt("level", stored);
        Launch();
        Assert.Equal(stored, GameManager.Level);
        // The index is the level modulo the length of the order: 33 rem 29 = 4, the fifth entry,
        // "005".
        Assert.Equal(orderIndex, GameManager.OrderIndex);
        Assert.Equal(levelString, LevelGenerator.LevelString);
    }

    [Fact]
    public void Damaged_counters_below_their_first_value_start_over_and_say_so()
    {
        _h.settings.SetInt("level", -7);
        _h.settings.SetInt("bossLevel", -3);
        // Booted directly rather than through Launch, so the messages expected below do not meet
        // its check for zero logged errors.
        _h.Boot(TestScenes.Minimal);
        _h.RunFrames(1);
        Assert.Equal(-1, GameManager.Level);
        Assert.Equal(0, GameManager.BossLevel);
        Assert.Equal("999", LevelGenerator.LevelString);
        Assert.True(_h.log.Contains("Settings key \"level\" holds -7"));
        Assert.True(_h.log.Contains("Settings key \"bossLevel\" holds -3"));
    }

    [Fact]
    public void Three_steps_make_a_level_and_the_counter_keeps_counting_past_the_order()
    {
        var order = RemoteValues.DefaultLevelOrder.TrimSplit('|');
        // Starting on the last place makes the next level wrap: with 29 entries, level 28 is
        // followed by 29, and 29 rem 29 = 0.
        int last = order.Length - 1;
        _h.settings.SetInt("level", last);
        var game = Launch();
        Assert.Equal(order[last], LevelGenerator.LevelString);

        for (int step = 1; step <= 2; step++)
        {
            CompleteStep(game);
            Assert.Equal(step, GameManager.Step);
            Assert.Equal(RunState.BetweenSteps, game.runState);
            _h.RunSeconds(0.3); // the next section's board after 0.25 s
            Assert.Equal(RunState.WaitingForFirstTouch, game.runState);
            // The stored level stays put after steps one and two; only the third moves it on, so
            // quitting midway resumes the same level.
            Assert.Equal(last, _h.settings.GetInt("level"));
        }

        CompleteStep(game);
        Assert.Equal(3, GameManager.Step);
        // Checked without running a frame: the counter is stored and the next level chosen within
        // the call that ends the step.
        Assert.Equal(last + 1, _h.settings.GetInt("level"));
        Assert.Equal(0, GameManager.OrderIndex);
        Assert.Equal("001", LevelGenerator.LevelString);
    }

    [Fact]
    public void Boss_intervals_of_3_from_level_5_schedule_the_next_boss_at_6()
    {
        _h.settings.SetInt("level", 5);
        _h.Boot(TestScenes.Minimal);
        // Start-up has read the remote values; the schedule is computed before the first frame.
        RemoteValues.BossLevelIntervals = [3];
        _h.RunFrames(1);
        // The boss comes at the first multiple of 3 above 5, not at 5 + 3 = 8, so the interval is
        // not counted from the current level.
        Assert.Equal(6, GameManager.NextLevelForBoss);
        Assert.Equal(6, _h.settings.GetInt("nextLevelWithBoss"));
        Assert.False(GameManager.IsBossLevel);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(7, true)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void The_single_far_interval_puts_the_next_boss_out_of_reach(int level, bool stored)
    {
        // For -1 the key is left out, which makes the case a first launch.
        if (level >= 0) _h.settings.SetInt("level", level);
        Launch();
        Assert.Equal([99999999], RemoteValues.BossLevelIntervals);
        Assert.Equal(99999999, GameManager.NextLevelForBoss);
        // At levels -1 and 0 the schedule is held in memory only; from the cases at 1 and 7 it is
        // also written to the settings.
        Assert.Equal(stored, _h.settings.HasKey("nextLevelWithBoss"));
        Assert.False(GameManager.IsBossLevel);
    }

    [Fact]
    public void A_boss_level_comes_at_its_stored_level_and_the_normal_level_of_that_number_follows()
    {
        _h.settings.SetInt("level", 0);
        _h.settings.SetInt("nextLevelWithBoss", 1);
        var game = Launch();
        Assert.Equal(1, GameManager.NextLevelForBoss);
        // Three steps finish level 0. The counter then reaches 1, equal to the stored boss level,
        // so a boss is chosen instead of "002".
        for (int i = 0; i < 3; i++)
        {
            CompleteStep(game);
            _h.RunSeconds(0.3);
        }
        Assert.Equal(1, GameManager.Level);
        Assert.True(GameManager.IsBossLevel);
        Assert.Equal("944", LevelGenerator.LevelString);
        game.ResetGameForNewLevel();

        CompleteStep(game); // a boss level has one step
        Assert.Equal(1, GameManager.BossLevel);
        Assert.Equal(1, _h.settings.GetInt("bossLevel"));
        Assert.Equal("002", LevelGenerator.LevelString);
        Assert.False(GameManager.IsBossLevel);
        // Beating the boss raises only the boss counter. The level stays at 1, so the normal level
        // at index 1, "002", is still to be played.
        Assert.Equal(1, GameManager.Level);
        Assert.Equal(1, _h.settings.GetInt("level"));
        // The default interval is added to the boss level just played: 1 + 99999999.
        Assert.Equal(100000000, _h.settings.GetInt("nextLevelWithBoss"));

        // This wait follows the game clock: 0.75 s.
        _h.RunSeconds(0.7);
        // Checked at 0.7 s and again at 0.8 s, either side of the delay.
        Assert.NotEqual(RunState.LevelFinished, game.runState);
        _h.RunSeconds(0.1);
        Assert.Equal(RunState.LevelFinished, game.runState);
        Assert.True(GameManager.IsAnimatingNextLevel);
    }

    [Fact]
    public void A_failed_tutorial_restarts_after_half_a_second_and_a_pending_failure_swallows_everything_else()
    {
        var game = Launch();
        game.StartPlaying();
        game.EndGame();
        Assert.False(GameManager.IsPlaying);
        Assert.True(game.isGameOverPending);
        Assert.Equal(RunState.Failed, game.runState);
        Assert.Equal([HapticPreset.Failure], _haptics.pulses);
        Assert.Equal(1, CameraShake.current!.runningShakes);

        // With a failure pending, both calls must do nothing: no step is counted and no second
        // pulse is played.
        game.EndGame();
        game.OnStepCompleted();
        Assert.Equal(0, GameManager.Step);
        Assert.Single(_haptics.pulses);

        // 0.45 s and then 0.55 s bracket the half-second delay before the restart.
        _h.RunSeconds(0.45);
        Assert.Equal(RunState.Failed, game.runState);
        _h.RunSeconds(0.1);
        Assert.False(game.isGameOverPending);
        Assert.Equal(RunState.WaitingForFirstTouch, game.runState);
        Assert.Equal(-1, GameManager.Level);
        Assert.Equal("999", LevelGenerator.LevelString);
        Assert.Equal(0, CameraShake.current.runningShakes); // the board reset clears the shake
    }

    [Fact]
    public void A_failed_level_without_a_rewarded_video_offers_only_a_restart()
    {
        _h.settings.SetInt("level", 2);
        var game = Launch();
        game.StartPlaying();
        game.EndGame();
        _h.RunSeconds(0.55);
        // Unlike the tutorial, which restarts by itself, a normal level stops at a panel once the
        // half second is over, and its counter is unchanged.
        Assert.Equal(RunState.RewardedNotReadyPanel, game.runState);
        Assert.Equal(2, GameManager.Level);
    }

    [Fact]
    public void Nothing_fails_or_completes_before_the_first_touch()
    {
        var game = Launch();
        // Both calls arrive while the run waits for its touch, so neither may leave a pending
        // failure or a counted step behind.
        game.EndGame();
        game.OnStepCompleted();
        Assert.False(game.isGameOverPending);
        Assert.Equal(0, GameManager.Step);
        Assert.Equal(RunState.WaitingForFirstTouch, game.runState);
    }

    [Fact]
    public void Start_up_makes_one_manager_that_survives_scene_loads_and_sets_quality_and_haptics()
    {
        var game = Launch();
        Assert.Same(game, _haptics.host);
        Assert.Equal(2, _h.runtime.Render.qualityLevel); // shadows on by default
        Assert.True(game.sceneObject.keepAcrossScenes);

        // A second manager must give way to the first: after one frame it is destroyed and the
        // static instance still points to the original.
        var second = _h.runtime.CreateObject("Second Manager").AddComponent<GameManager>();
        _h.RunFrames(1);
        Assert.True(second.isDestroyed);
        Assert.Same(game, GameManager.instance);

        _h.runtime.LoadSceneNow(GameHarness.TestScene);
        _h.RunFrames(1);
        Assert.Same(game, GameManager.instance);
        // The reload must leave exactly one manager, the one kept across scenes.
        Assert.Single(_h.runtime.FindObjectsOfType<GameManager>());
    }

    [Fact]
    public void Shadows_off_in_the_remote_values_lower_the_quality()
    {
        // The default has to be in place before start-up picks the quality level: 0 with shadows
        // off, against 2 without this override.
        Launch(() => RemoteConfig.current!.SetDefaults(new Dictionary<string, string> { ["shadows_active"] = "off" }));
        Assert.Equal(0, _h.runtime.Render.qualityLevel);
    }
}
