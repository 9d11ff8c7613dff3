using System.Numerics;
using Tarn;

namespace Blokvane.Tests.Board;

/// <summary>The real game scene, booted headless: the first launch builds the tutorial's board and picture.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class GameSceneTests : IDisposable
{
    private readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_first_launch_builds_the_tutorial_board_with_its_outline_and_its_picture()
    {
        _game.BootGameScene();
        _game.RunFrames(3);
        Assert.Equal("999", LevelGenerator.LevelString);
        Assert.NotEmpty(LevelGenerator.enemies);
        Assert.NotEmpty(LevelGenerator.friends);
        var gen = _game.Find<LevelGenerator>();
        // One nest for the tutorial, holding as many slots as the figure has enemy blocks.
        Assert.Equal(1, gen.nestHolder!.childCount);
        Assert.Equal(LevelGenerator.enemies.Count, gen.nestHolder.GetChild(0).childCount);
        // Every enemy block carries its outline strokes; a lone block has four.
        int strokes = LevelGenerator.enemies.Sum(e => e.transform.childCount);
        Assert.True(strokes >= 4);
        Assert.All(LevelGenerator.enemies, e => Assert.Equal(Tags.Enemy, e.tag));
        Assert.All(LevelGenerator.friends, f => Assert.Equal(Layers.BLOCK, f.layer));
        Assert.False(GameManager.IsAnimatingNextLevel);
        Assert.Equal(0, _game.log.errorCount);
    }
}
