using System.Numerics;
using Tarn;
using Lock = Tarn.Lock;

namespace Blokvane.Tests.Play;

[Collection(GameStaticsCollection.Name)]
public sealed class TouchControllerTests
{
    /// <summary>
    /// With no lock yet, the larger magnitude wins and a tie goes to Vertical; a zero offset leaves
    /// the lock open. A lock already set holds even against a larger offset: (2, 5) under
    /// Horizontal becomes (2, 0).
    /// </summary>
    [Theory]
    // x, z, lock before → x, z, lock after
    [InlineData(3, 3, Lock.None, 0, 3, Lock.Vertical)]
    [InlineData(-2, 2, Lock.None, 0, 2, Lock.Vertical)]
    [InlineData(0, 0, Lock.None, 0, 0, Lock.None)]
    [InlineData(2, 1, Lock.None, 2, 0, Lock.Horizontal)]
    [InlineData(1, -2, Lock.None, 0, -2, Lock.Vertical)]
    [InlineData(2, 5, Lock.Horizontal, 2, 0, Lock.Horizontal)]
    [InlineData(2, 5, Lock.Vertical, 0, 5, Lock.Vertical)]
    public void The_first_decisive_offset_picks_the_axis(int x, int z, Lock before, int ex, int ez, Lock after)
    {
        var locked = before;
        var offset = TouchController.ApplyLock(new Vector3(x, 0, z), ref locked);
        Assert.Equal(new Vector3(ex, 0, ez), offset);
        Assert.Equal(after, locked);
    }

    [Theory]
    // Viewport travel (x, y) in cells, aspect → whole units: the next cell is taken six tenths of the way across it,
    // alike in both directions.
    [InlineData(0.55f, -0.55f, 1f, 0, 0)]
    [InlineData(0.65f, -0.65f, 1f, 1, -1)]
    [InlineData(0.99f, 0.99f, 1f, 1, 1)]
    [InlineData(1.5f, -1.5f, 1f, 1, -1)]
    [InlineData(-1.7f, 2.55f, 1f, -2, 2)]
    [InlineData(-2.9f, 0.25f, 0.5f, -3, 0)]
    [InlineData(3f, -0.35f, 0.5f, 3, -1)]
    public void Finger_travel_becomes_whole_board_units(float cellsX, float cellsY, float aspect, int ex, int ez)
    {
        var viewport = new Vector2(cellsX / TouchController.HorizontalGain, cellsY / TouchController.VerticalGain);
        Assert.Equal(new Vector3(ex, 0, ez), TouchController.DragOffset(viewport, aspect));
    }

    [Fact]
    public void A_horizontal_drag_carries_the_board_whole_units_and_nothing_moves_on_the_press_frame()
    {
        using var scene = new PlayScene();
        // By cells the target is the whole cells of the travel; the smooth drag has its own tests.
        DragStyle.Use(false);
        scene.host.RunFrames(2);
        var from = scene.Screen(0.5f, 0.5f);
        scene.host.Press(from);
        scene.host.RunFrames(0);
        Assert.Equal(Vector3.Zero, scene.board.velocity);
        Assert.Equal(Lock.None, scene.touch.lockedTo);

        scene.host.MoveTo(from + new Vector2(4.5f * scene.PixelsPerUnitX, 0));
        Assert.Equal(Lock.Horizontal, scene.touch.lockedTo);
        // The board heads for the target at 13.5 times its distance per second.
        Assert.Equal(4 * 13.5f, scene.board.velocity.X, 3);
        scene.host.RunFrames(60);
        Assert.Equal(new Vector3(4, 0, 0), scene.board.position);

        scene.host.Release();
        scene.host.RunFrames(2);
        Assert.Equal(Lock.None, scene.touch.lockedTo);
        Assert.Equal(new Vector3(4, 0, 0), scene.board.position);
    }

    [Theory]
    // Travel in board units (x, z) over so many frames → the lock and the board's place once it has settled.
    [InlineData(0.5f, 0.5f, 10, Lock.None, 0, 0)]     // short of six tenths of a unit: the lock stays open, nothing moves
    [InlineData(0.7f, 0.3f, 10, Lock.Horizontal, 1, 0)] // seven tenths of a unit is a cell
    [InlineData(3.5f, 3.5f, 1, Lock.Vertical, 0, 3)]   // exactly diagonal: a tie locks to z
    public void A_drag_moves_the_board_whole_units_along_the_axis_it_locks_to(float unitsX, float unitsZ, int frames, Lock expected, int x, int z)
    {
        using var scene = new PlayScene();
        scene.host.RunFrames(2);
        var from = scene.Screen(0.5f, 0.3f);
        // A single frame takes the finger straight to the end, so the diagonal case arrives as one
        // offset of (3, 3).
        scene.DragAndHold(from, from + new Vector2(unitsX * scene.PixelsPerUnitX, unitsZ * scene.PixelsPerUnitZ), frames: frames);
        Assert.Equal(expected, scene.touch.lockedTo);
        Assert.Equal(new Vector3(x, 0, z), scene.board.position);
    }

    [Fact]
    public void Turning_a_corner_restarts_the_drag_along_the_new_axis_from_a_whole_cell()
    {
        using var scene = new PlayScene();
        scene.host.RunFrames(2);
        var from = scene.Screen(0.5f, 0.3f);
        var corner = from + new Vector2(2.5f * scene.PixelsPerUnitX, 0);
        scene.DragAndHold(from, corner, frames: 5, holdFrames: 2);
        Assert.Equal(Lock.Horizontal, scene.touch.lockedTo);
        // Mid-way to x = 2 the finger turns upward.
        Assert.InRange(scene.board.position.X, 0.5f, 1.95f);
        // The five moves add up to 3.5 units, hence z = 3. ApplyLock alone would keep the
        // horizontal lock, so Vertical shows that the controller restarted the drag.
        for (int i = 1; i <= 5; i++) scene.host.MoveTo(corner + new Vector2(0, i * 0.7f * scene.PixelsPerUnitZ));
        Assert.Equal(Lock.Vertical, scene.touch.lockedTo);
        scene.host.RunFrames(60);
        var p = scene.board.position;
        Assert.Equal(MathF.Round(p.X), p.X);
        Assert.Equal(3, p.Z);
    }

    [Fact]
    public void Releasing_mid_move_snaps_onto_whole_units()
    {
        using var scene = new PlayScene();
        scene.host.RunFrames(2);
        var from = scene.Screen(0.5f, 0.5f);
        scene.DragAndHold(from, from + new Vector2(6.5f * scene.PixelsPerUnitX, 0), frames: 1, holdFrames: 4);
        float x = scene.board.position.X;
        // Guards the test itself: on a whole unit already, the board would pass the check below
        // without any snap.
        Assert.NotEqual(MathF.Round(x), x);
        scene.host.Release();
        scene.host.RunFrames(2);
        // Rounded to the nearest unit, exact halves to the even one.
        Assert.Equal(new Vector3(MathF.Round(x), 0, 0), scene.board.position);
        Assert.Equal(Vector3.Zero, scene.board.velocity);
    }

    [Fact]
    public void The_side_and_bottom_limits_hold_the_board()
    {
        using var scene = new PlayScene();
        scene.touch.SetLeftRightShift(0.5f);
        Assert.Equal(13, scene.touch.rightLimit);
        Assert.Equal(-13, scene.touch.leftLimit);
        scene.touch.SetBottomLimit(-3.5f);
        // The limit is the camera's bottom edge minus the given -3.5, rounded down to a whole
        // unit.
        Assert.Equal((int)MathF.Floor(scene.camCont.camBottom + 3.5f), scene.touch.bottomLimit);
        // Replaces the computed limit with a near one that the downward drag below is sure to
        // reach.
        scene.touch.bottomLimit = -2;
        scene.host.RunFrames(2);

        var from = scene.Screen(0.05f, 0.5f);
        scene.DragAndHold(from, scene.Screen(0.95f, 0.5f), frames: 3, holdFrames: 120);
        Assert.Equal(13, scene.board.position.X);
        // Ends the sideways drag, so that the next press starts with an open lock and can go
        // vertical.
        scene.host.Release();

        from = scene.Screen(0.5f, 0.9f);
        scene.DragAndHold(from, scene.Screen(0.5f, 0.1f), frames: 3, holdFrames: 120);
        Assert.Equal(-2, scene.board.position.Z);
        scene.host.Release();
    }

    [Fact]
    public void While_not_playing_no_input_is_read()
    {
        using var scene = new PlayScene();
        // Must follow the scene's construction, which sets the flag to true. The same 4.5-unit
        // drag moves the board 4 units while playing.
        GameManager.IsPlaying = false;
        scene.host.RunFrames(2);
        var from = scene.Screen(0.5f, 0.5f);
        scene.DragAndHold(from, from + new Vector2(4.5f * scene.PixelsPerUnitX, 0));
        Assert.Equal(Vector3.Zero, scene.board.position);
        Assert.Equal(Lock.None, scene.touch.lockedTo);
    }
}
