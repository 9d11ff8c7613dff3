using System.Numerics;
using Blokvane.Tests.Levels;
using Tarn;
using Tarn.Authoring;

namespace Blokvane.Tests.Game;

/// <summary>The real game, headless, played with the pointer as a player would.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class TutorialPlayTests : IDisposable
{
    private readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>Screen pixels for board units of drag along x and z, with the gains a press takes where the figure is.</summary>
    private Vector2 Pixels(float unitsX, float unitsZ)
    {
        var touch = _game.game.touchCont!;
        var (horizontal, vertical) = touch.GainsAt(touch.rb!.position);
        float width = _game.host.backend.screenWidth;
        return new Vector2(unitsX / horizontal * width, unitsZ / vertical * width);
    }

    /// <summary>Drags horizontally by a number of board units, looking at the friends after every frame.</summary>
    private void DragUnits(float units, FriendWatch watch, int frames = 40)
    {
        var host = _game.host;
        var from = new Vector2(host.backend.screenWidth * 0.5f, host.backend.screenHeight * 0.4f);
        var to = from + Pixels(units, 0);
        host.Press(from);
        watch.Look();
        for (int i = 1; i <= frames; i++)
        {
            host.MoveTo(Vector2.Lerp(from, to, (float)i / frames));
            watch.Look();
        }
        for (int i = 0; i < 30; i++)
        {
            host.RunFrames(1);
            watch.Look();
        }
        host.Release();
        watch.Look();
    }

    [Fact]
    public void The_drag_through_the_saw_cuts_the_neck_and_the_piece_above_it_falls_away_finishing_the_tutorial()
    {
        _game.BootGameScene();
        _game.RunFrames(5);
        Assert.Equal("999", LevelGenerator.LevelString);
        int friends = LevelGenerator.friends.Count;
        Assert.True(friends > 0);
        Assert.False(GameManager.IsPlaying);

        var watch = new FriendWatch();
        DragUnits(5.4f, watch);
        Assert.Empty(LevelGenerator.friends);
        Assert.Equal(1, GameManager.Step);
        // The saw touches the neck only; everything it held to the enemy explodes in the ripple.
        Assert.Equal(friends, watch.touched + watch.fellAway);
        Assert.True(watch.touched <= 2, $"the saw touched {watch.touched} friends");
        Assert.True(watch.fellAway >= DifficultyMeter.DropIdeaSize, $"only {watch.fellAway} friends fell away");

        // The figure flies into its nest, then the level counter moves on and is stored.
        _game.RunSeconds(2.5);
        Assert.Equal(0, GameManager.Level);
        Assert.Equal(0, _game.settings.GetInt("level", -1));
        Assert.Equal(0, _game.log.errorCount);
    }

    [Fact]
    public void Bringing_the_enemy_onto_the_saw_fails_the_tutorial_and_restarts_it_without_a_panel()
    {
        _game.BootGameScene();
        _game.RunFrames(5);
        int enemies = LevelGenerator.enemies.Count;
        // Down two units and right five: the enemy column meets the saw.
        var host = _game.host;
        var start = new Vector2(host.backend.screenWidth * 0.5f, host.backend.screenHeight * 0.4f);
        host.Press(start);
        var up = start + Pixels(0, 2.2f);
        for (int i = 1; i <= 20; i++) host.MoveTo(Vector2.Lerp(start, up, i / 20f));
        host.RunFrames(20);
        var right = up + Pixels(5.4f, 0);
        for (int i = 1; i <= 30; i++) host.MoveTo(Vector2.Lerp(up, right, i / 30f));
        host.RunFrames(30);
        host.Release();
        Assert.False(GameManager.IsPlaying);
        _game.RunSeconds(1.0);
        // The tutorial starts again from its first step: a full figure back on the board.
        Assert.Equal(enemies, LevelGenerator.enemies.Count(e => e.activeSelf));
        Assert.Equal(-1, GameManager.Level);
        Assert.Equal(0, _game.log.errorCount);
    }
}
