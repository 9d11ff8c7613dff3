using System.Numerics;
using Blokvane.Engine.Physics;
using Blokvane.Engine.Rendering;
using Tarn;
using Tarn.Authoring;
using Tarn.AutoPlay;

namespace Blokvane.Tests.Presentation;

/// <summary>
/// Where the drag limits leave the figure: dragged as far as it goes down, up and to both sides, every block stays
/// inside the window, above the banner strip and below the HUD (sideways the view follows the figure), in windows of
/// every shape the play field is framed for; and
/// the limits the level build plans a level within lie inside the game's at each of them.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class FramingLimitsTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    [InlineData(400, 900)]
    [InlineData(1280, 720)]
    public void Dragged_to_every_limit_the_whole_figure_stays_between_the_banner_and_the_hud(int width, int height)
    {
        using var game = new GameHarness(width: width, height: height);
        game.BootGameScene();
        game.RunFrames(3);
        var wrong = new List<string>();
        foreach (var (level, _, boss) in LevelPlaythrough.ShippedLevels())
        {
            if (level != LevelSet.Tutorial) LevelPlaythrough.LoadLevel(level, boss);
            game.RunFrames(2);
            // Without destructors no cut or hit changes the figure while it is dragged across the road.
            game.Find<LevelGenerator>().DestroyDestructors();
            game.RunFrames(1);
            game.TouchToStart();
            wrong.AddRange(DragToEveryLimit(game, level, width, height));
            var planned = MakeLevels.Bounds(LevelTable.Load(Section.A));
            var touch = game.game.touchCont!;
            if (planned.xMin < touch.leftLimit || planned.xMax > touch.rightLimit || planned.zMin < touch.bottomLimit || planned.zMax > touch.topLimit)
                wrong.Add($"level {level}: make-levels plans within {planned}, wider than the game's {touch.leftLimit}..{touch.rightLimit}, {touch.bottomLimit}..{touch.topLimit}");
            // The last release's snap lands at the next physics step: let it, before the next board is built.
            game.RunFrames(2);
        }
        Assert.True(wrong.Count == 0, $"{width}x{height}:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void A_resized_window_moves_the_limits_where_a_window_of_that_size_starts_them_and_the_level_build_sees_its_view()
    {
        var sizes = new[] { (w: 540, h: 960), (w: 400, h: 900), (w: 1280, h: 720), (w: 270, h: 480), (w: 720, h: 1280) };
        var fresh = new Dictionary<(int, int), DragLimits>();
        foreach (var (w, h) in sizes)
        {
            using var g = new GameHarness(width: w, height: h);
            g.BootGameScene();
            g.RunFrames(3);
            fresh[(w, h)] = Limits(g.game.touchCont!);
            // The view the level build works out for a window of this size is the one the game's camera shows.
            var live = g.game.camCont!.playView!.Value;
            var built = CameraController.FittedView(w, h);
            Assert.True(Vector3.Distance(live.position, built.position) < 1e-3f, $"{w}x{h}: the camera stands at {live.position}, the level build puts it at {built.position}");
            Assert.True(MathF.Abs(Quaternion.Dot(live.rotation, built.rotation)) > 0.99999f, $"{w}x{h}: the camera turns otherwise than the level build has it");
            Assert.Equal(live.viewport, built.viewport);
            Assert.Equal(live.fieldOfView, built.fieldOfView);
        }

        using var game = new GameHarness(width: 540, height: 960);
        game.BootGameScene();
        game.RunFrames(3);
        foreach (var (w, h) in sizes.Skip(1).Append(sizes[0]))
        {
            game.host.backend.screenWidth = w;
            game.host.backend.screenHeight = h;
            game.RunFrames(1);
            Assert.Equal(fresh[(w, h)], Limits(game.game.touchCont!));
        }
        // The shapes differ in what they leave the figure, so the resizes above each had something to change.
        Assert.NotEqual(fresh[(540, 960)], fresh[(400, 900)]);
    }

    [Fact]
    public void The_view_follows_the_figure_only_as_far_as_it_must_and_the_next_board_starts_in_the_middle()
    {
        using var game = new GameHarness(width: 400, height: 900);
        game.BootGameScene();
        game.RunFrames(3);
        LevelPlaythrough.LoadLevel("001", boss: false);
        game.RunFrames(2);
        game.Find<LevelGenerator>().DestroyDestructors();
        game.RunFrames(1);
        game.TouchToStart();
        var cam = game.game.camCont!;
        var body = game.game.touchCont!.rb!;
        Assert.Equal(0f, cam.followOffset);

        // One cell to the side stays well inside the view: nothing follows.
        DragBy(game, new Vector2(-34, 0));
        Assert.Equal(-1f, body.position.X, 3);
        Assert.Equal(0f, cam.followOffset);

        // All the way to the left limit: the view follows, and the figure's left edge stands a margin inside the window.
        DragBy(game, new Vector2(-390, 0));
        Assert.True(cam.followOffset < -1f, $"the view stayed at {cam.followOffset}");
        var range = CameraController.FollowRange(cam.playView!.Value, game.game.touchCont!.figure, body.position)!.Value;
        Assert.Equal(range.most, cam.followOffset, 3);

        // The step is done: the view goes back to the middle and the next board waits there.
        GameHarness.CutAllFriends();
        Assert.True(game.RunUntil(() => game.game.runState == RunState.WaitingForFirstTouch && GameManager.Step == 1, 20));
        game.RunSeconds(1);
        Assert.Equal(0f, cam.followOffset);
    }

    private static void DragBy(GameHarness game, Vector2 by)
    {
        var from = new Vector2(200, 450);
        game.host.Press(from);
        for (int i = 1; i <= 10; i++) game.host.MoveTo(from + (by * i / 10f));
        game.RunFrames(60);
        game.host.Release();
        game.RunFrames(2);
    }

    private static DragLimits Limits(TouchController t) => new(t.leftLimit, t.rightLimit, t.bottomLimit, t.topLimit);

    private IEnumerable<string> DragToEveryLimit(GameHarness game, string level, int width, int height)
    {
        var touch = game.game.touchCont!;
        var body = touch.rb!;
        var cam = game.game.camCont!.mainCam!;
        float bannerTop = height - (cam.rect.y * height);
        var hud = FramingProbe.HudElement(game, height, "LevelPlate");
        var gear = FramingProbe.HudElement(game, height, "SettingsButton");
        float hudBottom = MathF.Max(hud.bottom, gear.bottom);
        // Pointer rows in pixels from the bottom, clear of the banner and the HUD so the presses reach the board.
        float low = cam.rect.y * height + 10, high = height - hudBottom - 10;
        var moves = new (string name, Vector2 from, Vector2 to, Func<Vector3, bool> there)[]
        {
            ("down", new(width / 2f, high), new(width / 2f, low), p => p.Z == touch.bottomLimit),
            ("far left", new(width - 5, height / 2f), new(5, height / 2f), p => p.X == touch.leftLimit),
            ("up", new(width / 2f, low), new(width / 2f, high), p => p.Z == touch.topLimit),
            ("far right", new(5, height / 2f), new(width - 5, height / 2f), p => p.X == touch.rightLimit),
        };
        foreach (var (name, from, to, there) in moves)
        {
            // A drag across the window may not reach a far limit; the next one goes on from where the last stopped.
            for (int tries = 0; tries < 4 && !there(body.position); tries++)
            {
                game.host.Press(from);
                for (int i = 1; i <= 20; i++) game.host.MoveTo(Vector2.Lerp(from, to, i / 20f));
                game.RunFrames(40);
                game.host.Release();
            }
            var at = body.position;
            if (!there(at))
            {
                yield return $"level {level}, {name}: stopped at {at}, not at the limit ({touch.leftLimit}..{touch.rightLimit}, {touch.bottomLimit}..{touch.topLimit})";
                continue;
            }
            var blocks = LevelGenerator.friends.Concat(LevelGenerator.enemies).Select(b => b.GetComponentInChildren<MeshRenderer>()!.bounds).ToList();
            var box = FramingProbe.Project(cam, height, blocks);
            output.WriteLine($"{width}x{height} level {level} {name}: root {at}, blocks {box}; banner from y {bannerTop:0}, HUD down to y {hudBottom:0}");
            if (box.bottom > bannerTop + 0.5f || box.top < hudBottom - 0.5f)
                yield return $"level {level}, {name} (root {at}): the blocks ({box}) leave the room between the HUD (down to y {hudBottom:0}) and the banner (from y {bannerTop:0})";
            if (box.left < -0.5f || box.right > width + 0.5f)
                yield return $"level {level}, {name} (root {at}, camera {game.game.camCont!.followOffset:0.00} aside): the blocks ({box}) leave the window's sides (0..{width})";
        }
    }
}
