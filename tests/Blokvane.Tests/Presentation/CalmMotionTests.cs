/*
 * Plays the same scenes with reduced motion off and on and turns the choice into the expected
 * result, so the full-motion run also proves that the measured effect exists. Movement is judged
 * by running single frames and keeping the extremes: strongest flash, farthest shift, largest
 * camera turn. The failure and confetti tests start through Boot, while the picture test stores
 * the setting itself before LevelPlaythrough boots the game. The choice and the confetti are
 * reached through static members, so the class shares the game statics collection.
 */
using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.Rendering;
using Tarn;
using Tarn.AutoPlay;

namespace Blokvane.Tests.Presentation;

/// <summary>
/// What reduced motion changes, through the real game with the choice off and on: the failure's knock and flash, the
/// finished picture's way there and back, and the confetti.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class CalmMotionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has its own game,
    /// disposed after it.
    /// </summary>
    private readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    private void Boot(bool reduce) => MotionBoot.Boot(_game, reduce);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failure_knocks_the_camera_and_flashes_white_only_with_full_motion(bool reduce)
    {
        Boot(reduce);
        var game = _game.game;
        var rig = game.camCont!.mainCam!.transform;
        var flash = game.camCont.fullscreenFlash!;
        var before = rig.position;
        game.StartPlaying();
        game.EndGame();
        Assert.Equal(RunState.Failed, game.runState);
        Assert.True(flash.sceneObject.activeSelf);
        // Read before any frame runs, since the flash may already be fading by the first one.
        float strongest = flash.color.a;
        float moved = 0;
        for (int i = 0; i < 24; i++)
        {
            _game.RunFrames(1);
            moved = MathF.Max(moved, Vector3.Distance(before, rig.position));
            if (flash.sceneObject.activeSelf) strongest = MathF.Max(strongest, flash.color.a);
        }
        // The conditional covers the whole "or": a shake still running after 24 frames, or a shift
        // above 0.01 at any of them, counts as 1. Reduced motion must give 0.
        Assert.Equal(reduce ? 0 : 1, CameraShake.current!.runningShakes > 0 || moved > 0.01f ? 1 : 0);
        if (reduce)
        {
            // A soft tint that stays long enough to be read as one change, not a blink.
            Assert.True(strongest <= 0.3f, $"the tint reached {strongest:0.00} of full cover");
            Assert.True(flash.sceneObject.activeSelf, "the soft tint was gone within 0.4 s");
        }
        else
        {
            Assert.True(strongest >= 0.75f, $"the flash reached only {strongest:0.00} of full cover");
        }
        // By 1.9 seconds after the failure both the flash and the longer-lasting tint must be
        // gone.
        _game.RunSeconds(1.5);
        Assert.False(flash.sceneObject.activeSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_finished_picture_cuts_in_and_out_and_holds_still_only_with_reduced_motion(bool reduce)
    {
        // Must be stored before the boot; the check after it confirms that the game took the
        // choice up.
        _game.settings.SetInt(ReducedMotion.Key, reduce ? 1 : 0);
        LevelPlaythrough.BootGame(_game.host);
        Assert.Equal(reduce, ReducedMotion.on);
        var finish = _game.Find<FinishAnimation>();
        var camera = finish.cameraTransform!;
        var picture = finish.transform;
        Assert.True(LevelPlaythrough.Play(_game.host, 1).finished);
        // The picture leaves the board when the level-complete panel is due.
        Assert.True(_game.RunUntil(() => Vector3.Distance(picture.position, finish.initialPosition) > 0.01f));
        float pitch = camera.eulerAngles.X;
        // Cut: at the presentation from the first frame; flown: on its way.
        Assert.Equal(reduce, MathF.Abs(pitch - FinishAnimation.PresentPitch) < 0.5f);
        Assert.Equal(reduce, Vector3.Distance(picture.position, FinishAnimation.PresentationSpot) < 0.01f);

        var ui = _game.game.uiManager!;
        // The button is pressed only once the panel reports itself live, and by then the picture
        // has finished flying in.
        Assert.True(_game.RunUntil(() => ui.nextLevelPanel!.GetComponent<PanelKeys>()!.isLive));
        var shown = picture.rotation;
        _game.RunSeconds(1);
        // Two rotations with a dot product above 0.99999 differ by about half a degree at most.
        bool still = Quaternion.Dot(shown, picture.rotation) > 0.99999f;
        Assert.Equal(reduce, still);

        // The way back: the largest turn of the camera in one frame tells a cut from a swing.
        int boardsBefore = LevelGenerator.friends.Count;
        ui.OnButtonClickNextLevel();
        // The pitch is taken before the first frame, so a cut made in that very frame still counts
        // as a step.
        float biggestStep = 0, last = camera.eulerAngles.X;
        for (int i = 0; i < 60; i++)
        {
            _game.RunFrames(1);
            biggestStep = MathF.Max(biggestStep, MathF.Abs(camera.eulerAngles.X - last));
            last = camera.eulerAngles.X;
        }
        // A changed count of friends shows that the next level was really built during these
        // frames.
        Assert.NotEqual(boardsBefore, LevelGenerator.friends.Count);
        Assert.Equal(FinishAnimation.RestPitch, camera.eulerAngles.X, 0.5f);
        Assert.Equal(finish.initialPosition, picture.position);
        Assert.True(Quaternion.Dot(finish.initialRotation, picture.rotation) > 0.99999f);
        // A cut covers the whole angle between the two pitches in one frame; a swing spreads it,
        // staying under 2° a frame.
        if (reduce) Assert.Equal(FinishAnimation.RestPitch - FinishAnimation.PresentPitch, biggestStep, 0.5f);
        else Assert.True(biggestStep < 2f, $"the camera turned {biggestStep:0.0}° in one frame");
        // Inactive blocks are included, so those back in the pool are checked as well.
        Assert.All(_game.runtime.FindObjectsOfType<Block>(includeInactive: true), b => Assert.True(b.meshRenderer!.castShadows));
    }

    [Fact]
    public void Reduced_confetti_falls_sparser_and_slower_than_full_confetti_and_full_comes_back_with_the_choice()
    {
        Boot(reduce: false);
        var full = Confetti();
        // Switched in the running game without a new boot, so the next start of the confetti has
        // to pick the choice up.
        ReducedMotion.Set(_game.runtime, true);
        var calm = Confetti();
        Assert.True(calm.capacity <= full.capacity * 0.35f, $"{calm.capacity} pieces against {full.capacity}");
        Assert.True(calm.emissionRate <= full.emissionRate * 0.35f, $"{calm.emissionRate} a second against {full.emissionRate}");
        Assert.True(calm.speed <= full.speed * 0.5f && calm.gravityScale <= full.gravityScale * 0.5f);
        // The calm values do not stick to the effect.
        ReducedMotion.Set(_game.runtime, false);
        // Tuples compare by value, so all four numbers must return exactly; scaling the effect's
        // current values at each start would fail here.
        Assert.Equal(full, Confetti());
    }

    /// <summary>
    /// Reads the settings between start and stop, because starting applies the current choice;
    /// stopping lets the next call start afresh.
    /// </summary>
    private static (int capacity, float emissionRate, float speed, float gravityScale) Confetti()
    {
        ParticleController.StartConfetti();
        var fx = ParticleController.confettiParticle!.GetComponent<ParticleEffect>()!;
        var counts = (fx.capacity, fx.emissionRate, fx.speed, fx.gravityScale);
        ParticleController.StopConfetti();
        return counts;
    }
}
