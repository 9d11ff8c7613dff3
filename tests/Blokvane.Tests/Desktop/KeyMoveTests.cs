/*
 * Checks that one-cell moves asked for by key or gamepad obey the rules of a pointer drag. The
 * first class calls MoveCell directly on a PlayScene and steps the frames itself, so it can
 * inspect a move half done; the second boots the game in a GameHarness and sends taps, holds and
 * stick values through its host. A request is accepted or refused at once, but the figure travels
 * only as frames run, so positions are read after RunFrames. Play state, rays and block lists are
 * static, and sharing one xUnit collection keeps the two classes from running in parallel.
 */
using System.Numerics;
using Blokvane.Engine;
using Blokvane.Tests.Play;
using Tarn;
using Lock = Tarn.Lock;

namespace Blokvane.Tests.Desktop;

/// <summary>Cell moves by the keys and the gamepad, on the drag's rules.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class KeyMoveTests
{
    /// <summary>
    /// The default 40 frames let a one-cell move finish; a small settle such as 2 or 3 returns
    /// while the figure is still between cells. It fails if the move is refused, so use it only
    /// where MoveCell must accept.
    /// </summary>
    private static void Move(PlayScene scene, int dx, int dz, int settle = 40)
    {
        Assert.True(scene.touch.MoveCell(dx, dz));
        scene.host.RunFrames(settle);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(-1, 0)]
    [InlineData(0, 1)]
    [InlineData(0, -1)]
    public void One_move_goes_one_whole_cell_and_leaves_the_lock_open(int dx, int dz)
    {
        using var scene = new PlayScene();
        scene.host.RunFrames(2);
        Assert.True(scene.touch.MoveCell(dx, dz));
        // Read before any frame runs: MoveCell itself takes the lock, not the next update.
        Assert.Equal(dx != 0 ? Lock.Horizontal : Lock.Vertical, scene.touch.lockedTo);
        // Just one frame, because the speed shrinks with the distance left. Here the whole cell
        // still lies ahead, so a move of (1, 0) gives 1 * 13.5 along X.
        scene.host.RunFrames(1);
        // It approaches as the drag does: flow times the distance per second.
        Assert.Equal(new Vector3(dx, 0, dz) * 13.5f, scene.board.velocity);
        // The exact compares below need the move to land on the cell and stop; an approach that
        // only came very near would fail them.
        scene.host.RunFrames(40);
        Assert.Equal(new Vector3(dx, 0, dz), scene.board.position);
        Assert.Equal(Vector3.Zero, scene.board.velocity);
        Assert.Equal(Lock.None, scene.touch.lockedTo);
        Assert.False(scene.touch.isKeyMoving);
    }

    [Fact]
    public void The_side_and_bottom_limits_hold_the_moves()
    {
        using var scene = new PlayScene();
        scene.touch.SetLeftRightShift(0.5f);
        scene.touch.bottomLimit = -2;
        scene.host.RunFrames(2);
        // Sixteen accepted requests end at 13: a move beyond the limit is not refused, it just
        // carries the figure no further. The same holds for the five moves down, which end at -2.
        for (int i = 0; i < 16; i++) Move(scene, 1, 0, settle: 5);
        scene.host.RunFrames(60);
        Assert.Equal(13, scene.board.position.X);
        for (int i = 0; i < 5; i++) Move(scene, 0, -1, settle: 5);
        scene.host.RunFrames(60);
        Assert.Equal(new Vector3(13, 0, -2), scene.board.position);
    }

    [Fact]
    public void A_move_along_the_other_axis_turns_the_corner_at_a_whole_cell()
    {
        using var scene = new PlayScene();
        scene.host.RunFrames(2);
        // Three frames leave the figure between two cells, which the range check confirms before
        // the turn is asked for.
        Move(scene, 1, 0, settle: 3);
        float x = scene.board.position.X;
        Assert.InRange(x, 0.3f, 0.95f);
        Assert.True(scene.touch.MoveCell(0, 1));
        // The corner turn re-anchors on the rounded cell, as a drag's does.
        Assert.Equal(Lock.Vertical, scene.touch.lockedTo);
        scene.host.RunFrames(60);
        // The expected column follows from where the turn came: x = 0.54 rounds to 1, x = 0.46
        // would round back to 0. Only Z makes a full new step.
        Assert.Equal(new Vector3(MathF.Round(x), 0, 1), scene.board.position);
    }

    [Fact]
    public void No_move_while_not_playing_while_paused_or_while_the_pointer_drags()
    {
        // Each obstacle is lifted before the next is set up, so every refusal has a single cause.
        // The figure still at zero at the end shows that no refused move was kept for later.
        using var scene = new PlayScene();
        scene.host.RunFrames(2);
        GameManager.IsPlaying = false;
        Assert.False(scene.touch.MoveCell(1, 0));
        GameManager.IsPlaying = true;
        using (scene.runtime.Pause("test"))
        {
            Assert.False(scene.touch.MoveCell(1, 0));
        }
        scene.host.Press(scene.Screen(0.5f, 0.5f));
        Assert.False(scene.touch.MoveCell(1, 0));
        scene.host.Release();
        scene.host.RunFrames(5);
        Assert.Equal(Vector3.Zero, scene.board.position);
    }

    [Fact]
    public void A_step_that_ends_mid_move_drops_the_move()
    {
        using var scene = new PlayScene();
        scene.host.RunFrames(2);
        // Two frames are too few to reach the cell, so play stops with the move under way and the
        // lock still taken.
        Move(scene, 1, 0, settle: 2);
        GameManager.IsPlaying = false;
        scene.host.RunFrames(2);
        Assert.False(scene.touch.isKeyMoving);
        Assert.Equal(Lock.None, scene.touch.lockedTo);
    }
}

/// <summary>The keys and the gamepad in the real game.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class GameKeysTests : IDisposable
{
    private readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Looked up at each use, since the fixture exists before a test has booted the scene.
    /// </summary>
    private TouchController Touch => _game.game.touchCont!;

    [Theory]
    [InlineData(Key.Space, 0)]
    [InlineData(Key.Enter, 0)]
    [InlineData(Key.PadA, 0)]
    [InlineData(Key.Right, 1)]
    [InlineData(Key.D, 1)]
    public void A_key_takes_the_first_touch_and_a_direction_also_makes_the_first_move(Key key, int cells)
    {
        _game.BootGameScene();
        _game.RunFrames(5);
        // Positions are compared with this start, read before the tap, because the tap that starts
        // play may already move the figure.
        float x = Touch.rb!.position.X;
        Assert.Equal(RunState.WaitingForFirstTouch, _game.game.runState);
        _game.host.TapKey(key);
        Assert.True(GameManager.IsPlaying);
        _game.RunFrames(30);
        Assert.Equal(x + cells, Touch.rb!.position.X);
    }

    [Fact]
    public void A_held_key_repeats_and_the_figure_ends_on_a_whole_cell()
    {
        _game.BootGameScene();
        _game.RunFrames(5);
        // Space starts play without moving, so every cell counted below comes from the held key.
        _game.host.TapKey(Key.Space);
        float z = Touch.rb!.position.Z;
        // Held for a second: the press, then a repeat after 0.35 s and every 0.12 s.
        _game.host.HoldKey(Key.Up, 60);
        // Lets the last repeat finish. At most seven moves fit in the second: the press, then
        // repeats at 0.35, 0.47, 0.59, 0.71, 0.83 and 0.95 s.
        _game.RunFrames(60);
        float moved = Touch.rb!.position.Z - z;
        Assert.InRange(moved, 5, 7);
        Assert.Equal(MathF.Round(moved), moved);
    }

    [Fact]
    public void The_gamepad_stick_and_d_pad_move_the_figure()
    {
        _game.BootGameScene();
        _game.RunFrames(5);
        _game.host.keys.gamepadConnected = true;
        _game.host.TapKey(Key.PadA);
        float x = Touch.rb!.position.X, z = Touch.rb!.position.Z;
        // The stick leans mostly right, so it must count as one move right and its 0.2 upwards as
        // nothing. It is centred after one frame, before a repeat can come; the one cell in Z is
        // then the d-pad's alone.
        _game.host.keys.stick = new Vector2(0.9f, 0.2f);
        _game.RunFrames(1);
        _game.host.keys.stick = Vector2.Zero;
        _game.RunFrames(30);
        _game.host.TapKey(Key.PadUp);
        _game.RunFrames(30);
        Assert.Equal(new Vector2(x + 1, z + 1), new Vector2(Touch.rb!.position.X, Touch.rb!.position.Z));
    }

    [Theory]
    [InlineData("003", Key.Up)]
    [InlineData("006", Key.Up)]
    public void Moving_the_figure_towards_the_machines_by_keys_shows_their_reach_as_a_drag_would(string level, Key towards)
    {
        _game.BootGameScene(() =>
        {
            // Settings go in through the callback so that they are in place when the scene boots.
            _game.settings.SetInt("level", 0);
            _game.settings.SetString("level_order", level);
        });
        _game.RunFrames(5);
        Assert.NotEmpty(DestructorRaycaster.rays);
        _game.host.TapKey(Key.Space);
        var gen = _game.Find<LevelGenerator>();
        // Guards against an empty pass: the material checks would also succeed if no block ever
        // came into reach.
        int framesInReach = 0;
        for (int i = 0; i < 12 && GameManager.IsPlaying; i++)
        {
            _game.host.TapKey(towards);
            for (int f = 0; f < 20; f++)
            {
                // Reach and materials are compared after every single frame, so a highlight that
                // lags or lingers by one frame fails.
                _game.RunFrames(1);
                var inReach = DestructorRaycaster.blocks;
                if (inReach.Count > 0) framesInReach++;
                // Every block in reach shows its highlight, and every other block of the board its own colour.
                foreach (var obj in LevelGenerator.friends.Concat(LevelGenerator.enemies))
                {
                    var block = obj.GetComponent<Block>()!;
                    var expected = inReach.Contains(block) ? gen.highlightedObjectMaterials[block.cI] : gen.objectMaterials[block.cI];
                    Assert.Same(expected, block.meshRenderer!.material);
                }
            }
        }
        Assert.True(framesInReach > 0, "the keys carried no block into a machine's reach");
    }

    [Fact]
    public void The_game_over_panel_takes_Enter_for_continue_and_Escape_for_no_thanks_once_it_shows()
    {
        _game.BootGameScene(() => _game.settings.SetInt("level", 0));
        _game.RunSeconds(2);
        var ui = _game.Find<UIManager>();
        ui.OpenGameOverPanel();
        _game.RunFrames(2);
        var controls = _game.Find<DesktopControls>();
        Assert.Equal("ContinueButton", controls.focused!.sceneObject.name);
        Assert.True(controls.focused.focusHalo!.sceneObject.activeSelf);
        // "No thanks" is not there yet: Escape does nothing.
        _game.host.TapKey(Key.Escape);
        Assert.True(ui.gameOverPanel!.activeSelf);
        // The same Escape is tried again after the wait, so only the time passed can explain why
        // it now closes the panel.
        _game.RunSeconds(2.5);
        _game.host.TapKey(Key.Escape);
        _game.RunSeconds(0.5);
        Assert.False(ui.gameOverPanel.activeSelf);
        Assert.Equal(RunState.WaitingForFirstTouch, _game.game.runState);
    }
}
