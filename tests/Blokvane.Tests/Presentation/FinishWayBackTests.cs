using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.Rendering;
using Tarn;
using Tarn.AutoPlay;

namespace Blokvane.Tests.Presentation;

/// <summary>
/// The finished picture's flights, which must not flicker: the cubes close their gaps while the picture flies and open
/// them while it rocks, and the way back tips it to edge-on and back instead of turning it over. Played through the
/// real game, the tutorial finished by the automatic player.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class FinishWayBackTests(ITestOutputHelper output) : IDisposable
{
    private static readonly Vector3 Gapped = new(Templates.BlockVisualSize);

    private readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    private FinishAnimation FinishTutorial()
    {
        LevelPlaythrough.BootGame(_game.host);
        Assert.True(LevelPlaythrough.Play(_game.host, 1).finished);
        var finish = _game.Find<FinishAnimation>();
        // The flight starts when the level-complete panel is due.
        Assert.True(_game.RunUntil(() => finish.cameraTransform!.eulerAngles.X < FinishAnimation.RestPitch - 1));
        return finish;
    }

    private static List<Transform> Cubes(FinishAnimation finish) =>
        [.. finish.GetComponentsInChildren<Block>(includeInactive: true).Select(b => b.meshRenderer!.transform)];

    [Fact]
    public void The_cubes_fill_their_cells_while_the_picture_flies_and_every_block_has_its_gap_back_when_the_next_level_starts()
    {
        var finish = FinishTutorial();
        var cubes = Cubes(finish);
        Assert.NotEmpty(cubes);
        Assert.All(cubes, c => Assert.Equal(Vector3.One, c.localScale));
        // Rocking slowly, the picture shows its cubes apart.
        Assert.True(_game.RunUntil(() => finish.swingRoutine is { isRunning: true }));
        Assert.All(cubes, c => Assert.Equal(Gapped, c.localScale));

        _game.game.uiManager!.OnButtonClickNextLevel();
        _game.RunFrames(2);
        Assert.All(cubes, c => Assert.Equal(Vector3.One, c.localScale));
        _game.RunSeconds(2);
        Assert.Equal(RunState.WaitingForFirstTouch, _game.game.runState);
        // The finished picture's blocks went back to the pool and the next level's came out of it: every block of the
        // scene, pooled or shown, has its gap and casts its shadow.
        var blocks = _game.runtime.FindObjectsOfType<Block>(includeInactive: true);
        Assert.Contains(blocks, b => cubes.Contains(b.meshRenderer!.transform) && !b.sceneObject.activeInHierarchy);
        Assert.All(blocks, b =>
        {
            Assert.Equal(Gapped, b.meshRenderer!.transform.localScale);
            Assert.True(b.meshRenderer.castShadows);
        });
    }

    [Fact]
    public void The_way_back_never_turns_the_picture_over_and_changes_pictures_while_it_stands_edge_on_to_the_camera()
    {
        var finish = FinishTutorial();
        Assert.True(_game.RunUntil(() => finish.swingRoutine is { isRunning: true }));
        _game.RunSeconds(1);
        var picture = finish.transform;
        var camera = _game.game.camCont!.mainCam!.transform;
        float lowest = 1, facingAtHandOver = float.NaN;
        var ui = _game.game.uiManager!;
        // The panel's own action runs at the hand-over: it builds the next level.
        int boardsBefore = LevelGenerator.friends.Count;
        ui.OnButtonClickNextLevel();
        for (int i = 0; i < 60; i++)
        {
            _game.RunFrames(1);
            var up = Vector3.Transform(Vector3.UnitY, picture.rotation);
            lowest = MathF.Min(lowest, up.Y);
            if (float.IsNaN(facingAtHandOver) && LevelGenerator.friends.Count != boardsBefore)
                facingAtHandOver = MathF.Abs(Vector3.Dot(up, Vector3.Normalize(camera.position - picture.position)));
        }
        output.WriteLine($"the picture's face tipped down to {lowest:0.00} of upright; at the hand-over it faced the camera by {facingAtHandOver:0.00}");
        // A turn over would point the face down (−1); the tilt towards the camera leaves it at cos 70°.
        Assert.True(lowest > 0.3f, $"the picture turned over: its face pointed {lowest:0.00} of the way up");
        Assert.True(facingAtHandOver < 0.2f, $"the pictures changed while the face still showed {facingAtHandOver:0.00} of itself");
        Assert.True(Quaternion.Dot(finish.initialRotation, picture.rotation) > 0.99999f);
    }
}
