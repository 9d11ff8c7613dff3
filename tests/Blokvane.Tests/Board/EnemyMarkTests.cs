using Blokvane.Engine;
using Tarn;

namespace Blokvane.Tests.Board;

/// <summary>
/// The stud on the enemy blocks through the real game: on every enemy of each step and on nothing else, gone with the
/// outline once the figure is completed, and never carried into the picture by a pooled block that was an enemy.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class EnemyMarkTests : IDisposable
{
    private readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    private static bool Marked(SceneObject block) => block.GetComponent<EnemyMark>()!.shown;

    /// <summary>Every block of the picture and of the completed steps, which the player only looks at.</summary>
    private static List<SceneObject> PictureBlocks(LevelGenerator gen) =>
        gen.stepHolder!.sceneObject.GetComponentsInChildren<Block>().Select(b => b.sceneObject).ToList();

    private LevelGenerator BootAtLevel(int level)
    {
        _game.BootGameScene(() => _game.settings.SetInt("level", level));
        _game.RunSeconds(2);
        return _game.Find<LevelGenerator>();
    }

    [Fact]
    public void Every_enemy_of_each_step_is_marked_and_the_mark_leaves_with_the_completed_figure()
    {
        var gen = BootAtLevel(0);
        for (int step = 0; step < 3; step++)
        {
            Assert.NotEmpty(LevelGenerator.enemies);
            Assert.All(LevelGenerator.enemies, e => Assert.True(Marked(e), $"step {step}: enemy {e.name} unmarked"));
            Assert.All(LevelGenerator.friends, f => Assert.False(Marked(f), $"step {step}: friend marked"));
            Assert.All(PictureBlocks(gen), b => Assert.False(Marked(b), $"step {step}: picture block marked"));

            var figure = LevelGenerator.enemies.ToList();
            _game.TouchToStart();
            GameHarness.CutAllFriends();
            // The completed figure's studs shrink away with its fading outline, over the same second.
            _game.RunSeconds(LevelGenerator.StrokeFadeSeconds / 2);
            Assert.All(figure, e =>
            {
                var mark = e.GetComponent<EnemyMark>()!;
                Assert.True(mark.shown);
                Assert.InRange(mark.mark!.transform.localScale.X, 0.2f, 0.8f);
            });
            _game.RunSeconds(1.5);
            Assert.All(figure, e => Assert.False(Marked(e)));
        }
        Assert.All(PictureBlocks(gen), b => Assert.False(Marked(b), "the finished picture holds a marked block"));
    }

    [Fact]
    public void A_restarted_level_builds_its_picture_from_pooled_enemies_without_their_marks()
    {
        var gen = BootAtLevel(0);
        _game.TouchToStart();
        var enemies = LevelGenerator.enemies.ToList();
        LevelGenerator.enemies[0].SetActive(false); // hidden by the saw it touched
        GameManager.instance!.EndGame();
        // Nobody continues: after the countdown the level is built again, its old blocks back in the pool first.
        _game.RunSeconds(11);
        Assert.Equal(0, GameManager.Step);
        var picture = PictureBlocks(gen);
        Assert.Contains(picture, enemies.Contains);
        Assert.All(picture, b => Assert.False(Marked(b)));
        Assert.All(LevelGenerator.enemies, e => Assert.True(Marked(e)));
        Assert.All(LevelGenerator.friends, f => Assert.False(Marked(f)));
    }
}
