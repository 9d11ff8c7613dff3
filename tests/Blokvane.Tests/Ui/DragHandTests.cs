using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.UI;
using Tarn;

namespace Blokvane.Tests.Ui;

/// <summary>
/// The tutorial's drag hand, through the real game: it shows on the tutorial's first-touch panel only, loops a slide
/// that eases in and out, goes with the first touch, and the drag it shows is one a player can copy: done with the
/// pointer, it cuts friend blocks and touches no enemy, whichever side of the figure the tutorial puts its saw.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class DragHandTests : IDisposable
{
    private GameHarness? _game;
    private IntroAssets? _assets;

    public void Dispose()
    {
        _game?.Dispose();
        _assets?.Dispose();
    }

    private GameHarness Boot(string? assets = null, int level = -1, int width = 1080, int height = 1920)
    {
        _game = new GameHarness(assetsFolder: assets, width: width, height: height);
        _game.BootGameScene(() =>
        {
            if (level >= 0) _game.settings.SetInt("level", level);
        });
        _game.RunFrames(20);
        return _game;
    }

    private DragHand Hand => _game!.Find<DragHand>();

    /// <summary>Canvas units to screen pixels.</summary>
    private Vector2 Screen(Vector2 canvas) => _game!.Find<Canvas>().CanvasToScreen(canvas);

    /// <summary>The fingertip's point and the hand's size a given number of seconds of the loop later.</summary>
    private (Vector2 at, float size) After(float seconds)
    {
        _game!.RunSeconds(seconds);
        return (Hand.fingertip, Hand.size);
    }

    /// <summary>Runs frames until the condition holds, at most two loops of the hand.</summary>
    private void RunUntil(Func<bool> condition)
    {
        for (int i = 0; i < 2 * DragHand.Period * 60 && !condition(); i++) _game!.RunFrames(1);
        Assert.True(condition());
    }

    [Theory]
    [InlineData("mouse")]
    [InlineData("space")]
    public void The_hand_loops_the_drag_on_the_tutorials_first_touch_panel_and_goes_at_the_first_touch(string touch)
    {
        var game = Boot();
        Assert.Equal(-1, GameManager.Level);
        Assert.True(Hand.showing);
        Assert.NotEqual(Hand.from, Hand.to);

        // One loop, on the manual clock: it comes at the start, slides (slowly at first, fastest half-way), lets go at
        // the end and is gone before the next loop, which repeats it. The loop begins as the hand grows from nothing.
        RunUntil(() => Hand.size == 0);
        RunUntil(() => Hand.size > 0);
        var start = After(DragHand.AppearTime + DragHand.PressTime - 0.05f);
        Assert.Equal(Hand.from, start.at);
        var early = After(0.15f);
        var middle = After((DragHand.SlideTime / 2) - 0.15f);
        var late = After(DragHand.SlideTime / 2);
        float path = Vector2.Distance(Hand.from, Hand.to);
        Assert.InRange(Vector2.Distance(start.at, early.at), 0.001f, path * 0.1f);
        Assert.InRange(Vector2.Distance(Hand.from, middle.at), path * 0.4f, path * 0.6f);
        Assert.True(Vector2.Distance(late.at, Hand.to) < 1f, $"the slide ends at {late.at}, not at {Hand.to}");
        var gone = After(DragHand.ReleaseTime + DragHand.VanishTime + 0.05f);
        Assert.Equal(0, gone.size);
        var again = After(DragHand.Period - (DragHand.AppearTime + DragHand.PressTime + DragHand.SlideTime + DragHand.ReleaseTime + DragHand.VanishTime + 0.05f) + 0.5f);
        Assert.True(again.size > 0);
        Assert.NotEqual(Hand.to, again.at);

        if (touch == "mouse") game.TouchToStart();
        else game.host.TapKey(Key.Space);
        Assert.True(GameManager.IsPlaying);
        Assert.False(Hand.showing);
        Assert.False(Hand.hand!.sceneObject.activeInHierarchy);
    }

    [Fact]
    public void A_normal_level_shows_no_hand()
    {
        Boot(level: 0);
        Assert.Equal(RunState.WaitingForFirstTouch, _game!.game.runState);
        Assert.False(Hand.showing);
    }

    /// <summary>
    /// Tutorials of 7 columns and 14 lines with the friends in lines 8 and 9: the shipped one, and ours with the saw on
    /// the other side of the figure or ahead of it. Each with the way the hand should point (the board is shifted to
    /// centre the enemy, so only the way is known beforehand, not the cells).
    /// </summary>
    public static TheoryData<string, string?, string?, int, int> Tutorials => new()
    {
        { "shipped", null, null, 0, 0 },
        {
            "saw on the left", IntroAssets.Table(14, 7, (8, 5, "f|0"), (8, 6, "f|0"), (9, 5, "f|0"), (9, 6, "f|0"), (10, 6, "e|1"), (11, 6, "e|1"), (12, 6, "e|1")),
            IntroAssets.Table(14, 7, (8, 1, IntroAssets.Machine("saw", 1))), -1, 0
        },
        {
            "saw ahead", IntroAssets.Table(14, 7, (8, 3, "f|0"), (9, 3, "f|0"), (8, 4, "f|0"), (9, 4, "f|0"), (10, 3, "e|1"), (11, 3, "e|1"), (11, 4, "e|1")),
            IntroAssets.Table(14, 7, (4, 4, IntroAssets.Machine("saw", 1))), 0, 1
        },
    };

    [Theory]
    [MemberData(nameof(Tutorials))]
    public void The_drag_the_hand_shows_cuts_friends_and_touches_no_enemy(string name, string? figure, string? machines, int wayX, int wayZ)
    {
        string? assets = null;
        if (figure is not null)
        {
            _assets = new IntroAssets().Write("999", "A", figure).Write("999", "D", machines!);
            assets = _assets.root;
        }
        var game = Boot(assets, width: 540, height: 960);
        Assert.True(Hand.showing, name);
        if (figure is not null) Assert.Equal((wayX, wayZ), (Math.Sign(Hand.move.X), Math.Sign(Hand.move.Z)));
        // One axis at a time, as the drag itself goes.
        Assert.True(Hand.move.X == 0 || Hand.move.Z == 0, $"{name}: {Hand.move}");

        int friends = LevelGenerator.friends.Count;
        // The finger's travel the hand shows, a little further, as a player overshoots.
        var from = Screen(Hand.from);
        var to = from + ((Screen(Hand.to) - from) * 1.1f);
        game.host.Drag(from, to, frames: 60, settleFrames: 30);
        Assert.True(LevelGenerator.friends.Count < friends, $"{name}: the drag cut nothing");
        Assert.NotEqual(RunState.Failed, game.game.runState);
        Assert.All(LevelGenerator.enemies, e => Assert.True(e.activeSelf, $"{name}: an enemy block was hit"));
    }
}
