using Blokvane.Engine.Rendering;
using Blokvane.Fuzz;
using Tarn;

namespace Blokvane.Tests.Flow;

/// <summary>
/// A level put on the board whatever the run was doing (the tester's download does so at any moment) starts clean: it
/// waits for its first touch, and nothing a destructor meets before that touch fails the run or takes an enemy off.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class LevelLoadedMidRunTests : IDisposable
{
    private static readonly string[] Sections = ["A", "B", "C", "D", "P"];

    private readonly GameHarness _h = new();

    public void Dispose()
    {
        BuildManager.isLoadingCustomCSV = false;
        _h.Dispose();
    }

    /// <summary>
    /// Level 024 with its last destructor line repeated ten times: the repeated saws stand over the enemy figure
    /// where the step starts, so they meet an enemy in the very first frames.
    /// </summary>
    private static string[] SawOverTheEnemies()
    {
        var texts = Sections.Select(s => Tools.LevelFolder.Shipped("024", s)).ToArray();
        new Mutation(MutationKind.RepeatLine, Section.D, where: 51233, what: 77801, count: 10).Apply(texts);
        return texts;
    }

    [Theory]
    [InlineData("a fresh start")]
    [InlineData("play")]
    [InlineData("a pending failure")]
    public void A_level_loaded_during_any_run_state_waits_for_its_touch_and_keeps_its_enemies(string before)
    {
        var game = BootOnLevel003();
        if (before != "a fresh start") game.StartPlaying();
        if (before == "a pending failure") game.EndGame();

        BuildManager.csvTexts = SawOverTheEnemies();
        BuildManager.isLoadingCustomCSV = true;
        LevelGenerator.LevelString = "024";
        game.ResetGameForNewLevel();
        int enemies = LevelGenerator.enemies.Count;
        // Long enough for a failure of the last board to have come to its panel.
        _h.RunSeconds(1);

        Assert.Equal(RunState.WaitingForFirstTouch, game.runState);
        Assert.False(GameManager.IsPlaying);
        Assert.False(game.isGameOverPending);
        Assert.Equal(enemies, LevelGenerator.enemies.Count(e => e.activeSelf));

        // Played to the end, the step lands in the picture with every enemy block and nothing goes wrong.
        _h.TouchToStart();
        GameHarness.CutAllFriends();
        Assert.Equal(1, GameManager.Step);
        Assert.Equal(RunState.StepCompleted, game.runState);
        _h.RunSeconds(0.5);
        Assert.Equal(0, _h.log.errorCount);
    }

    [Fact]
    public void A_level_loaded_while_a_completed_figure_fades_gets_strokes_of_its_own()
    {
        var game = BootOnLevel003();
        _h.TouchToStart();
        GameHarness.CutAllFriends();
        Assert.Equal(RunState.StepCompleted, game.runState);
        // The completed figure is on its way to the picture and its outline is half faded.
        _h.RunSeconds(0.3);

        // Loaded twice in a row, as a tester may: the second clears the board the first built from reused blocks.
        LoadLevel004(game);
        _h.RunFrames(1);
        Assert.All(BoardStrokes(), s => Assert.Equal(1f, s.color.a));
        game.ResetGameForNewLevel();
        // Past the end of the old outline's fade.
        _h.RunSeconds(1.5);

        var parked = ObjectPool.objectPools!["stroke"];
        Assert.Equal(parked.Count, parked.Distinct().Count());
        var strokes = BoardStrokes();
        Assert.NotEmpty(strokes);
        Assert.All(strokes, s => Assert.True(s.sceneObject.activeInHierarchy && s.color.a == 1, "a stroke of the new board was parked or faded"));

        _h.TouchToStart();
        GameHarness.CutAllFriends();
        _h.RunSeconds(2);
        Assert.Equal(0, _h.log.errorCount);
        Assert.Equal(parked.Count, parked.Distinct().Count());
    }

    [Fact]
    public void A_level_loaded_while_a_cut_region_explodes_leaves_no_block_of_the_last_board()
    {
        var game = BootOnLevel003();
        _h.TouchToStart();
        // Friends are cut one by one until a cut has separated a region whose ripple is still under way.
        foreach (var friend in LevelGenerator.friends.ToList())
        {
            if (!friend.activeSelf || !LevelGenerator.friends.Contains(friend)) continue;
            var block = friend.GetComponent<Block>()!;
            ContactAnalyzer.CheckContact(block.y, block.x);
            if (StrayBlocks(game).Count > 0 && GameManager.IsPlaying) break;
        }
        Assert.NotEmpty(StrayBlocks(game));

        LoadLevel004(game);

        Assert.Empty(StrayBlocks(game));
        _h.RunSeconds(1);
        Assert.All(LevelGenerator.enemies, e => Assert.True(e.activeSelf));
        var parked = ObjectPool.objectPools!["block"];
        Assert.Equal(parked.Count, parked.Distinct().Count());
        Assert.Equal(0, _h.log.errorCount);
    }

    [Fact]
    public void A_destructor_that_meets_the_picture_cuts_nothing_on_the_board()
    {
        var game = BootOnLevel003();
        _h.TouchToStart();
        GameHarness.CutAllFriends();
        _h.RunSeconds(2);
        // The next level's picture takes its fixed blocks from the pool: the friends just cut, tagged as friends still.
        LoadLevel004(game);
        _h.TouchToStart();
        var picture = game.lvlGen!.stepHolder!.sceneObject.GetComponentsInChildren<Block>(includeInactive: false);
        Assert.Contains(picture, b => b.sceneObject.CompareTag(Tags.Friend));
        int friends = LevelGenerator.friends.Count;

        foreach (var b in picture) DestructorContact.Apply(b.sceneObject.GetComponent<Blokvane.Engine.Physics.BoxCollider>()!, acceptsTutorial: false);

        Assert.Equal(friends, LevelGenerator.friends.Count);
        Assert.All(LevelGenerator.enemies, e => Assert.True(e.activeSelf));
        Assert.Equal(RunState.Playing, game.runState);
        Assert.All(picture, b => Assert.True(b.sceneObject.activeSelf));
    }

    /// <summary>Blocks on the board that belong to none of its lists: ones a ripple has still to explode.</summary>
    /// <summary>The game scene on level 003, its first board waiting for the touch.</summary>
    private GameManager BootOnLevel003()
    {
        _h.settings.SetInt("level", 3);
        _h.BootGameScene();
        _h.RunFrames(3);
        return _h.game;
    }

    /// <summary>Loads level 004 in place, whatever the run is doing.</summary>
    private static void LoadLevel004(GameManager game)
    {
        LevelGenerator.LevelString = "004";
        game.ResetGameForNewLevel();
    }

    private static List<Block> StrayBlocks(GameManager game) =>
        game.touchCont!.sceneObject.GetComponentsInChildren<Block>(includeInactive: false)
            .Where(b => !LevelGenerator.friends.Contains(b.sceneObject) && !LevelGenerator.enemies.Contains(b.sceneObject)).ToList();

    /// <summary>The outline strokes on the blocks of the board.</summary>
    private static List<SpriteRenderer> BoardStrokes() =>
        LevelGenerator.enemies.Concat(LevelGenerator.friends)
            .SelectMany(b => b.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)).ToList();
}
