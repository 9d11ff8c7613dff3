using System.Numerics;
using Tarn;

namespace Blokvane.Tests.Play;

/// <summary>
/// When the drag moves the figure: in the frame that reads the pointer's move, and by that frame's share of the way in
/// every frame, whatever the frame rate. Physics steps 50 times a second; left to its steps, the figure would move one
/// or two frames late and stand still in the frames that hold no step.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class DragTimingTests : IDisposable
{
    private readonly GameHarness _game = new(width: 540, height: 960);

    public void Dispose() => _game.Dispose();

    // The shares below are those of a drag by cells, whose target is the whole cells of the travel.
    private (TouchController touch, float cellPixels) Playing(double frameSeconds) => EmptyRoad.Playing(_game, smooth: false, frameSeconds);

    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 144)]
    [InlineData(1.0 / 30)]
    public void The_figure_moves_in_the_frame_that_reads_the_pointers_move(double frameSeconds)
    {
        var (touch, cell) = Playing(frameSeconds);
        var body = touch.rb!;
        var from = new Vector2(270, 430);
        _game.host.Press(from);
        _game.RunFrames(3);
        var before = body.position;

        _game.host.MoveTo(from + new Vector2(2 * cell, 0));

        // Two cells to go: the flow's share of them for this one frame.
        float expected = 2 * RemoteValues.ControllerFlow * (float)frameSeconds;
        Assert.Equal(before.X + expected, body.position.X, 3);
        Assert.Equal(before.Z, body.position.Z);
    }

    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 144)]
    public void A_steady_drag_moves_the_figure_in_every_frame_by_that_frames_share_of_the_way(double frameSeconds)
    {
        var (touch, cell) = Playing(frameSeconds);
        var body = touch.rb!;
        var from = new Vector2(270, 430);
        _game.host.Press(from);
        _game.RunFrames(2);
        // Eight cells a second to the right, one pointer position per frame.
        float pixelsPerFrame = 8 * cell * (float)frameSeconds;
        var wrong = new List<string>();
        int frames = (int)(0.75 / frameSeconds);
        for (int i = 1; i <= frames; i++)
        {
            var c = body.position;
            _game.host.MoveTo(from + new Vector2(MathF.Round(i * pixelsPerFrame), 0));
            var locked = touch.lockedTo;
            var target = touch.touchRBPosition + TouchController.ApplyLock(
                TouchController.DragOffset(touch.prevTouchPoint - touch.firstTouchPoint, touch.aspectRatio, touch.horizontalGain, touch.verticalGain), ref locked);
            float gap = target.X - c.X;
            if (MathF.Abs(gap) < TouchController.SnapDistance) continue;
            float moved = body.position.X - c.X;
            float share = gap * RemoteValues.ControllerFlow * (float)frameSeconds;
            if (MathF.Abs(moved - share) > 1e-3f) wrong.Add($"frame {i}: {gap:0.###} to go, moved {moved:0.####}, the frame's share is {share:0.####}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        Assert.True(body.position.X >= 4, $"the figure reached only x = {body.position.X}");
    }

    [Theory]
    [InlineData(0.1)]
    [InlineData(0.2)]
    [InlineData(1.0 / 3)]
    public void A_long_frame_carries_the_figure_onto_the_cell_the_finger_chose_and_never_past_it(double hitchSeconds)
    {
        var (touch, cell) = Playing(1.0 / 60);
        var body = touch.rb!;
        var from = new Vector2(270, 430);
        _game.host.Press(from);
        _game.RunFrames(3);
        var before = body.position;

        _game.host.clock.step = hitchSeconds;
        _game.host.MoveTo(from + new Vector2(2 * cell, 0));
        _game.host.clock.step = 1.0 / 60;
        _game.RunFrames(3);

        Assert.Equal(before.X + 2, body.position.X, 3);
    }
}
