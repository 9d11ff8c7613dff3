/*
 * Runs camera shakes frame by frame and measures how far the shaken transform strays from where it
 * should rest. The first class works on the minimal scene through the static CameraShake, the
 * second reaches a shake through the game's own EndGame. Both belong to one xUnit collection,
 * because the shake and game state are static and must not be used by tests in parallel.
 */
using System.Numerics;
using Blokvane.Engine;
using Tarn;

namespace Blokvane.Tests.Presentation;

/// <summary>The bump shakes the rig briefly and dies away; clearing stops every shake and puts the rig back.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class CameraShakeTests : IDisposable
{
    /// <summary>
    /// The rig's resting position in the minimal scene; offsets are measured from it, so it must
    /// change together with that scene.
    /// </summary>
    private static readonly Vector3 RigPlace = new(0, 133, -77);
    private readonly GameHarness _h = new();

    public CameraShakeTests() => _h.Boot(TestScenes.Minimal);

    public void Dispose() => _h.Dispose();

    private Transform Rig => _h.Find<CameraShaker>().transform;

    [Fact]
    public void A_bump_moves_the_rig_then_decays_back_to_its_place()
    {
        CameraShake.Shake(ShakePreset.Bump);
        float largest = 0;
        // The peak over twelve frames is taken, since the offset on any one frame of a shake may
        // be small.
        for (int i = 0; i < 12; i++)
        {
            _h.RunFrames(1);
            largest = MathF.Max(largest, Vector3.Distance(RigPlace, Rig.position));
        }
        Assert.InRange(largest, 0.2f, 1.5f);
        _h.RunSeconds(0.3);
        Assert.Equal(0, CameraShake.current!.runningShakes);
        Assert.True(Vector3.Distance(RigPlace, Rig.position) < 1e-4f);
    }

    [Fact]
    public void Clearing_stops_every_running_shake_at_once()
    {
        CameraShake.Shake(ShakePreset.Bump);
        // Two frames between the shakes give them different ages, so clearing has to stop shakes
        // at different stages.
        _h.RunFrames(2);
        CameraShake.Shake(ShakePreset.Bump);
        _h.RunFrames(2);
        Assert.Equal(2, CameraShake.current!.runningShakes);
        CameraShake.ClearShakes();
        Assert.Equal(0, CameraShake.current.runningShakes);
        Assert.True(Vector3.Distance(RigPlace, Rig.position) < 1e-4f);
        // Five further frames would show a shake that still writes its offset after the clear.
        _h.RunFrames(5);
        Assert.True(Vector3.Distance(RigPlace, Rig.position) < 1e-4f);
    }

    [Fact]
    public void The_rig_may_be_moved_by_others_while_it_shakes()
    {
        CameraShake.Shake(ShakePreset.Bump);
        _h.RunFrames(3);
        // The step is added to a position that already holds a shake offset. The shaker must
        // therefore take back its own offset and not restore a saved position, or these 10 units
        // would be lost.
        Rig.position += new Vector3(0, 0, -10); // the camera fitting pulls the rig back
        _h.RunSeconds(0.5);
        Assert.True(Vector3.Distance(RigPlace + new Vector3(0, 0, -10), Rig.position) < 1e-4f);
    }
}

/// <summary>The real game scene shakes its camera when the enemy is hit.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class GameSceneShakeTests
{
    [Fact]
    public void Hitting_the_enemy_in_the_game_scene_shakes_the_camera_and_puts_it_back()
    {
        using var game = new GameHarness();
        game.BootGameScene();
        game.RunFrames(3);
        var cam = game.game.camCont!.transform;
        // Read before EndGame, while the camera is still at rest.
        var rest = cam.position;
        GameManager.IsPlaying = true;
        game.game.EndGame();
        float largest = 0;
        for (int i = 0; i < 12; i++)
        {
            game.RunFrames(1);
            largest = MathF.Max(largest, Vector3.Distance(rest, cam.position));
        }
        Assert.True(largest > 0.1f, $"the camera moved only {largest} units");
        game.RunSeconds(0.4);
        Assert.True(Vector3.Distance(rest, cam.position) < 1e-4f);
    }
}
