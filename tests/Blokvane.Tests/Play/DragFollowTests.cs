using System.Numerics;
using Tarn;

namespace Blokvane.Tests.Play;

/// <summary>The figure keeps up with the pointer, whatever the window's shape.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class DragFollowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Pointer travel in cells as the camera shows them at the figure's depth, and in whole pixels past that (−1 for
    /// one pixel short), with the whole cells the figure must end on: the next cell is taken six tenths of the way
    /// across it, and n cells of travel give n cells, never fewer nor more.
    /// </summary>
    private static readonly (float cells, int pixels, int moved)[] Lengths =
    [
        (0.5f, 0, 0), (0.65f, 0, 1), (1f, -1, 1), (1f, 0, 1), (1.5f, 0, 1), (1.7f, 0, 2), (2f, 0, 2), (3f, -1, 3), (3f, 0, 3), (5f, 0, 5),
    ];

    /// <summary>Where each drag starts: high enough above the bottom limit for five cells down.</summary>
    private static readonly Vector3 Start = new(0, 0, 6);

    [Theory]
    [InlineData(540, 960, true)]
    [InlineData(1280, 720, true)]
    [InlineData(400, 900, true)]
    [InlineData(540, 960, false)]
    [InlineData(1280, 720, false)]
    public void A_drag_of_so_many_cells_on_screen_moves_the_figure_that_many_whole_cells(int width, int height, bool smooth)
    {
        using var game = new GameHarness(width: width, height: height);
        game.BootGameScene();
        DragStyle.Use(smooth);
        game.RunFrames(3);
        // The drags cross the road: without its destructors no cut or hit changes the figure on the way.
        game.Find<LevelGenerator>().DestroyDestructors();
        game.RunFrames(1);
        game.TouchToStart();
        var touch = game.game.touchCont!;
        var body = touch.rb!;
        var cam = game.game.camCont!.mainCam!;
        Assert.True(touch.leftLimit <= Start.X - 5 && touch.rightLimit >= Start.X + 5 && touch.bottomLimit <= Start.Z - 5 && touch.topLimit >= Start.Z + 5,
            $"the limits ({touch.leftLimit}..{touch.rightLimit}, {touch.bottomLimit}..{touch.topLimit}) leave no room for five cells each way from {Start}");

        var wrong = new List<string>();
        foreach (var axis in new[] { Vector2.UnitX, Vector2.UnitY })
        {
            foreach (int sign in new[] { 1, -1 })
            {
                foreach (var (cells, pixels, moved) in Lengths)
                {
                    body.velocity = Vector3.Zero;
                    body.MovePosition(Start);
                    game.RunFrames(2);
                    // One cell on screen, in pixels, where the figure stands when the pointer goes down.
                    var (horizontal, vertical) = touch.GainsAt(body.position);
                    float cellPixels = cam.pixelWidth / (axis.X != 0 ? horizontal : vertical);
                    int travel = (int)MathF.Round(cells * cellPixels) + pixels;
                    var from = new Vector2(MathF.Round(width * 0.5f), MathF.Round(height * 0.45f));
                    var to = from + (axis * sign * travel);
                    game.host.Press(from);
                    for (int i = 1; i <= 8; i++) game.host.MoveTo(Vector2.Round(Vector2.Lerp(from, to, i / 8f)));
                    game.RunFrames(60);
                    var held = body.position;
                    game.host.Release();
                    var expected = Start + (new Vector3(axis.X, 0, axis.Y) * sign * moved);
                    string row = $"{(axis.X != 0 ? "x" : "z")} {sign * cells:0.##} cells {(pixels < 0 ? "- 1 px" : "")} ({sign * travel} px of {cellPixels:0.0}): moved {body.position.X - Start.X:0.##}, {body.position.Z - Start.Z:0.##}";
                    output.WriteLine($"{width}x{height} {row}");
                    if (body.position != expected || Vector3.Distance(held, expected) > TouchController.SnapDistance)
                        wrong.Add($"{row}, held at {held}; expected {moved} cells");
                }
            }
        }
        Assert.True(wrong.Count == 0, $"{width}x{height}, {(smooth ? "smooth" : "by cells")}:\n" + string.Join("\n", wrong));
    }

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
        // Measured against the resting view: where the figure reaches a narrow window's edge, the view follows it.
        var after = cam.WorldToScreenPoint(core.position + new Vector3(game.game.camCont!.followOffset, 0, 0));

        float moved = new Vector2(after.X - before.X, after.Y - before.Y).Length();
        Assert.InRange(moved / travel, 0.75f, 1.15f);
        Assert.Equal(0f, touch.rb!.position.X % 1f, 3);
    }
}
