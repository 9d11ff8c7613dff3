using System.Numerics;
using Tarn;

namespace Blokvane.Tests.Play;

/// <summary>The figure keeps up with the pointer, whatever the window's shape.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class DragFollowTests
{
    [Theory]
    [InlineData(540, 960, -1, 0)]
    [InlineData(540, 960, 0, 1)]
    [InlineData(800, 600, -1, 0)]
    [InlineData(800, 600, 0, 1)]
    [InlineData(400, 900, -1, 0)]
    [InlineData(1280, 720, 0, 1)]
    public void A_drag_moves_the_figure_on_screen_about_as_far_as_the_pointer(int width, int height, int dx, int dy)
    {
        using var game = new GameHarness(width: width, height: height);
        game.BootGameScene();
        game.RunFrames(5);
        var touch = game.game.touchCont!;
        var cam = game.game.camCont!.mainCam!;
        var core = LevelGenerator.enemies[0].transform;
        var before = cam.WorldToScreenPoint(core.position);

        // Five cells' worth of travel as the cells look on screen, so truncation to whole cells costs at most a fifth.
        float cellPixels = cam.WorldToScreenPoint(core.position + Vector3.UnitX).X - before.X;
        float travel = 5.5f * cellPixels;
        var from = new Vector2(width * 0.5f, height * 0.45f);
        game.host.Drag(from, from + (new Vector2(dx, dy) * travel), frames: 30, settleFrames: 30);
        var after = cam.WorldToScreenPoint(core.position);

        float moved = new Vector2(after.X - before.X, after.Y - before.Y).Length();
        Assert.InRange(moved / travel, 0.75f, 1.15f);
        Assert.Equal(0f, touch.rb!.position.X % 1f, 3);
    }
}
