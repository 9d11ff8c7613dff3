using System.Numerics;
using Blokvane.Engine;
using Tarn;

namespace Blokvane.Tests.Game;

/// <summary>
/// Whole levels through the real game scene. Friend blocks are cut the way a saw cuts them (through the contact
/// analysis); everything else — panels, flights, countdowns, buttons — runs as in play, on the manual clock.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class LevelFlowTests : IDisposable
{
    private readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    private void BootAtLevel(int level)
    {
        // The game's own texts are the Chinese choice; the English one is checked with the language switch.
        _game.BootGameScene(() =>
        {
            _game.settings.SetInt("level", level);
            _game.settings.SetString("language", "zh");
        });
        // Long enough for the house-ad network to load its rewarded video.
        _game.RunSeconds(2);
    }

    /// <summary>Starts level 001, cuts one friend, then lets an enemy touch a saw; returns the friends before and after the cut.</summary>
    private (int before, int after) FailAfterOneCut()
    {
        BootAtLevel(0);
        _game.TouchToStart();
        int before = LevelGenerator.friends.Count;
        var first = LevelGenerator.friends[0].GetComponent<Block>()!;
        ContactAnalyzer.CheckContact(first.y, first.x);
        int after = LevelGenerator.friends.Count;
        LevelGenerator.enemies[0].SetActive(false); // hidden by the saw it touched
        GameManager.instance!.EndGame();
        _game.RunSeconds(0.6);
        return (before, after);
    }

    private static void Click(SceneObject? button) => button!.GetComponent<CustomButton>()!.Invoke();

    [Fact]
    public void Three_steps_fill_the_three_nests_then_the_next_level_panel_leads_to_the_next_level()
    {
        BootAtLevel(0);
        Assert.Equal("001", LevelGenerator.LevelString);
        var gen = _game.Find<LevelGenerator>();
        var ui = _game.Find<UIManager>();
        Assert.Equal(3, gen.nestHolder!.childCount);
        var nestPositions = Enumerable.Range(0, 3).Select(i => gen.nestHolder.GetChild(i).localPosition).ToArray();

        for (int step = 0; step < 3; step++)
        {
            Assert.Equal(step, GameManager.Step);
            Assert.Equal($"{step + 1}/3", ui.sectionNoText0!.text);
            _game.TouchToStart();
            GameHarness.CutAllFriends();
            Assert.Equal(step + 1, GameManager.Step);
            _game.RunSeconds(2.0);
            // The step landed where its nest was, in the picture blocks' plane, and the nest is gone (measured in the
            // picture's own frame, which the finish animation moves after the last step).
            var completed = gen.stepHolder!.sceneObject.transform;
            var landed = Enumerable.Range(0, completed.childCount).Select(i => completed.GetChild(i))
                .Single(t => t.sceneObject.name == "completedStep" + (step + 1));
            var expected = nestPositions[step] with { Y = 0 };
            Assert.True(Vector3.Distance(expected, landed.localPosition) < 0.05f, $"step {step} at {landed.localPosition}, nest at {expected}");
            Assert.Equal(2 - step, gen.nestHolder.childCount);
        }

        // After the third step the level counter moves on and, once the picture is presented, the panel opens.
        _game.RunSeconds(1.0);
        Assert.Equal(1, _game.settings.GetInt("level", -1));
        Assert.True(ui.nextLevelPanel!.activeSelf);
        Assert.Equal("关卡1 完成\0\0\0!", ui.levelCompletedText!.text);
        Assert.True(GameManager.IsAnimatingNextLevel);

        Click(ui.nextLevelPanel.transform.Find("NextLevelButton")!.sceneObject);
        _game.RunSeconds(1.5);
        Assert.Equal("002", LevelGenerator.LevelString);
        Assert.Equal(0, GameManager.Step);
        Assert.NotEmpty(LevelGenerator.friends);
        Assert.Equal(3, gen.nestHolder.childCount);
        Assert.False(GameManager.IsAnimatingNextLevel);
        Assert.Equal(0, _game.log.errorCount);
    }

    [Fact]
    public void A_failure_opens_the_game_over_panel_whose_countdown_restarts_the_level_ten_seconds_later()
    {
        var (friendsBefore, _) = FailAfterOneCut();
        var ui = _game.Find<UIManager>();
        Assert.True(ui.gameOverPanel!.activeSelf);
        Assert.Equal("关卡1", ui.levelNoText1!.text);
        Assert.Equal("1/3", ui.sectionNoText1!.text);
        Assert.Equal("10", ui.countdownText!.text);
        _game.RunSeconds(5);
        Assert.Equal("5", ui.countdownText.text);
        Assert.InRange(ui.countdownImage!.fillAmount, 0.45f, 0.6f);
        _game.RunSeconds(5.5);
        // Nobody pressed Continue: the level starts again from its first step, the whole figure back.
        Assert.False(ui.gameOverPanel.activeSelf);
        Assert.Equal(0, GameManager.Step);
        Assert.Equal(friendsBefore, LevelGenerator.friends.Count);
        Assert.All(LevelGenerator.enemies, e => Assert.True(e.activeSelf));
    }

    [Fact]
    public void Continue_restores_the_step_with_the_cut_friends_still_gone()
    {
        var (friendsBefore, left) = FailAfterOneCut();
        var ui = _game.Find<UIManager>();
        Assert.True(left < friendsBefore);
        Click(ui.gameOverPanel!.transform.Find("ContinueButton")!.sceneObject);
        // The rewarded video plays to its end, grants the reward and closes; the panel then fades out.
        _game.RunSeconds(6.5);
        Assert.False(ui.gameOverPanel.activeSelf);
        Assert.Equal(left, LevelGenerator.friends.Count);
        Assert.All(LevelGenerator.enemies, e => Assert.True(e.activeSelf));
        Assert.Equal(Vector3.Zero, _game.Find<TouchController>().transform.position);
        // The countdown was stopped with the panel: nothing restarts the level later.
        _game.RunSeconds(11);
        Assert.Equal(left, LevelGenerator.friends.Count);
    }

    [Fact]
    public void A_scheduled_boss_level_follows_and_its_continue_skips_the_boss()
    {
        _game.BootGameScene(() =>
        {
            _game.settings.SetInt("level", 0);
            _game.settings.SetInt("nextLevelWithBoss", 1);
        });
        _game.RunSeconds(2);
        var ui = _game.Find<UIManager>();
        for (int step = 0; step < 3; step++)
        {
            _game.TouchToStart();
            GameHarness.CutAllFriends();
            _game.RunSeconds(2.0);
        }
        _game.RunSeconds(1.0);
        Assert.True(GameManager.IsBossLevel);
        Click(ui.nextLevelPanel!.transform.Find("NextLevelButton")!.sceneObject);
        _game.RunSeconds(1.5);
        Assert.Equal(RemoteValues.BossLevelOrder[0], LevelGenerator.LevelString);
        Assert.Equal("BOSS LEVEL", ui.levelNoText0!.text);
        Assert.Equal("", ui.sectionNoText0!.text);

        // Lose the boss step, then continue: the boss is skipped rather than replayed.
        _game.TouchToStart();
        LevelGenerator.enemies[0].SetActive(false);
        GameManager.instance!.EndGame();
        _game.RunSeconds(0.6);
        Assert.True(ui.gameOverPanel!.activeSelf);
        Assert.Equal("BOSS LEVEL", ui.levelNoText1!.text);
        Click(ui.gameOverPanel.transform.Find("ContinueButton")!.sceneObject);
        _game.RunSeconds(8);
        Assert.Equal(1, _game.settings.GetInt("bossLevel", 0));
        Assert.Equal(1, GameManager.Level);
        Assert.True(ui.nextLevelPanel.activeSelf);
        // After the boss the normal level of the same number follows.
        Click(ui.nextLevelPanel.transform.Find("NextLevelButton")!.sceneObject);
        _game.RunSeconds(1.5);
        Assert.False(GameManager.IsBossLevel);
        Assert.Equal(RemoteValues.LevelOrder[1], LevelGenerator.LevelString);
        Assert.Equal(0, _game.log.errorCount);
    }
}
