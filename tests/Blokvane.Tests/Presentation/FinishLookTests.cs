/*
 * Plays a level to its finish, then checks the presented picture at several window shapes and for
 * a boss level. Rays from the lower part of the view look for road, and the renderers are asked
 * about shadows. Pressing the next-level button afterwards shows that reused blocks cast shadows
 * again.
 */
using System.Numerics;
using Blokvane.Engine.Rendering;
using Tarn;
using Tarn.AutoPlay;

namespace Blokvane.Tests.Presentation;

/// <summary>The finished picture is shown alone: no road under the panel, no shadow of the raised picture.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class FinishLookTests
{
    [Theory]
    [InlineData(540, 960, null)]
    [InlineData(400, 900, null)]
    [InlineData(1280, 720, null)]
    [InlineData(540, 960, "600")]
    public void The_presented_picture_shows_no_road_and_casts_no_shadow_until_the_next_level_takes_its_blocks(int width, int height, string? boss)
    {
        using var game = new GameHarness(width: width, height: height);
        LevelPlaythrough.BootGame(game.host);
        // Without a boss name the level loaded at boot is played.
        if (boss is not null) LevelPlaythrough.LoadLevel(boss, boss: true);
        Assert.True(LevelPlaythrough.Play(game.host, 1).finished);
        var finish = game.Find<FinishAnimation>();
        // The finish turns the camera over time, so the rays must wait until its pitch has
        // arrived.
        Assert.True(game.RunUntil(() => MathF.Abs(finish.cameraTransform!.eulerAngles.X - FinishAnimation.PresentPitch) < 0.01f));
        game.RunSeconds(0.5);

        var cam = game.game.camCont!.mainCam!;
        // Five x values times two y values send ten rays through the bottom quarter of the view,
        // where y 0 is the lower edge. A hit on the platform layer means road is visible there.
        for (float x = 0; x <= 1; x += 0.25f)
        {
            foreach (float y in new[] { 0f, 0.25f })
            {
                var ray = cam.ViewportPointToRay(new Vector3(x, y, 0));
                Assert.False(game.runtime.Physics.Raycast(ray, out var hit, float.PositiveInfinity, Layers.PLATFORM_LAYER_MASK),
                    $"the road shows at viewport ({x}, {y}), z {hit.point.Z:0.0}");
            }
        }
        var pictureRenderers = finish.GetComponentsInChildren<MeshRenderer>();
        // Assert.All passes on an empty collection, so the list is first shown to hold something.
        Assert.NotEmpty(pictureRenderers);
        Assert.All(pictureRenderers, r => Assert.False(r.castShadows));

        // Next level: the picture's blocks go back to the pool with their shadows, and the new board casts them.
        game.game.uiManager!.OnButtonClickNextLevel();
        game.RunSeconds(2);
        Assert.NotEmpty(LevelGenerator.friends);
        Assert.All(LevelGenerator.friends.Concat(LevelGenerator.enemies), b => Assert.True(b.GetComponentInChildren<MeshRenderer>()!.castShadows));
    }
}
