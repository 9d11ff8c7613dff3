/*
 * Checks how the camera is fitted to the window: the banner strip, the viewport above it, the
 * pull-back on narrow screens, the point where the picture meets the platform, and the flash at
 * the end of a game. Each test builds a PlayScene with a given size and dpi and reads the results
 * from camCont and cam. The resize test also follows the new fit into scene.touch, whose bottom
 * drag limit depends on camBottom.
 */
using System.Numerics;
using Blokvane.Engine;
using Tarn;

namespace Blokvane.Tests.Play;

[Collection(GameStaticsCollection.Name)]
public sealed class CameraControllerTests
{
    [Theory]
    // 2000 px at density 3 is 666.7 density units, a tall screen: 3 × 55.
    [InlineData(2000, 480f, 165f)]
    // 1000 px at density 3 is 333.3 density units: 3 × 32.
    [InlineData(1000, 480f, 96f)]
    public void The_banner_strip_is_55_or_32_density_units_high(int height, float dpi, float expected)
    {
        // Density is dpi / 160, so 480 dpi gives the density of 3 used in both cases.
        using var scene = new PlayScene(width: 600, height: height, dpi: (dpi, dpi));
        Assert.Equal(expected, scene.camCont.bannerHeight(), 3);
    }

    [Fact]
    public void Without_a_reported_size_the_display_counts_as_96_dpi()
    {
        using var scene = new PlayScene();
        Assert.Equal(new Vector2(96, 96), scene.camCont.GetDPI());
        // 96 dpi is density 0.6; 1920 px is far above 400 density units.
        Assert.Equal(0.6f * 55f, scene.camCont.bannerHeight(), 3);
    }

    [Fact]
    public void The_viewport_starts_above_the_banner_strip_and_a_wide_screen_keeps_the_scene_position()
    {
        using var scene = new PlayScene(width: 1080, height: 1920);
        float h = scene.camCont.bannerHeight();
        // At the default 96 dpi the strip is 33 px, so the viewport starts at 33 / 1920 ≈ 0.017
        // and the picture is 1080 × 1887, an aspect of about 0.572.
        Assert.Equal(h / 1920f, scene.cam.rect.y, 5);
        Assert.Equal(1 - (h / 1920f), scene.cam.rect.height, 5);
        Assert.True(scene.cam.aspect >= CameraController.FittingThreshold);
        Assert.Equal(scene.camCont.initPos, scene.cam.transform.position);
    }

    [Fact]
    public void A_9_by_19_5_screen_pulls_the_camera_back_and_shifts_it_down()
    {
        // A display of 1 dpi makes the banner strip a fraction of a pixel, so the picture keeps the screen's 9:19.5.
        using var scene = new PlayScene(width: 1080, height: 2340, dpi: (1, 1));
        Assert.Equal(1080f / 2340f, scene.cam.aspect, 4);
        // Scaled by (0.5625 / 0.4615)^0.4 ≈ 1.082 about the origin and moved about 1.01 units against its up.
        var expected = (scene.camCont.initPos * 1.08235f) + (scene.cam.transform.up * -1.0096f);
        Assert.InRange(Vector3.Distance(expected, scene.cam.transform.position), 0f, 0.01f);
    }

    [Fact]
    public void The_bottom_point_is_where_the_lower_edge_of_the_picture_meets_the_platform()
    {
        using var scene = new PlayScene();
        float platformTop = -1.02f + 0.5f;
        var onScreen = scene.cam.WorldToViewportPoint(new Vector3(0, platformTop, scene.camCont.camBottom));
        Assert.Equal(0.5f, onScreen.X, 3);
        // Viewport y is 0 at the lower edge; the range lets the point lie slightly below the
        // picture but hardly above its edge.
        Assert.InRange(onScreen.Y, -0.03f, 0.001f);
        Assert.True(scene.camCont.camBottom < 0);
    }

    [Fact]
    public void Without_a_platform_the_bottom_point_keeps_its_scene_value()
    {
        using var scene = new PlayScene(withPlatform: false);
        Assert.Equal(0f, scene.camCont.camBottom);
    }

    [Fact]
    public void The_flash_shows_at_its_rest_colour_fades_to_clear_grey_in_real_time_and_hides()
    {
        using var scene = new PlayScene(frameStep: 0.005);
        // At quarter speed a fade on game time would need 1.4 s, so hiding within 0.5 s shows that
        // the flash ignores timeScale.
        scene.runtime.Time.timeScale = 0.25f;
        scene.camCont.EndGameFlash(0.35f);
        Assert.True(scene.flash.sceneObject.activeSelf);
        Assert.Equal(new Color(1, 1, 1, 0.8f), scene.flash.color);
        scene.host.RunSeconds(0.2);
        Assert.True(scene.flash.sceneObject.activeSelf);
        Assert.InRange(scene.flash.color.a, 0.1f, 0.5f);
        // Its steps follow 60 fps, so on frames of 5 ms each step ends a little late.
        scene.host.RunSeconds(0.3);
        Assert.False(scene.flash.sceneObject.activeSelf);
        // The rest colour must be back after the fade, because the next flash starts from it.
        Assert.Equal(new Color(1, 1, 1, 0.8f), scene.flash.color);
    }

    [Fact]
    public void A_resized_window_refits_the_camera_and_the_drag_limits()
    {
        using var scene = new PlayScene(width: 1080, height: 1920, dpi: (1, 1));
        scene.host.RunFrames(1);
        scene.touch.SetBottomLimit(-2);
        var initPos = scene.camCont.initPos;
        int bottomBefore = scene.touch.bottomLimit;
        float camBottomBefore = scene.camCont.camBottom;

        scene.host.backend.screenHeight = 2340;
        scene.host.RunFrames(1);
        Assert.Equal(1080f / 2340f, scene.touch.aspectRatio, 4);
        Assert.NotEqual(initPos, scene.cam.transform.position);
        Assert.NotEqual(camBottomBefore, scene.camCont.camBottom);
        // The limit of -2 set before the resize is kept and applied to the new camBottom:
        // floor(camBottom - (-2)).
        Assert.Equal((int)MathF.Floor(scene.camCont.camBottom + 2), scene.touch.bottomLimit);

        scene.host.backend.screenHeight = 1920;
        scene.host.RunFrames(1);
        // Exact equality shows that each fit starts from initPos; fitting from the current
        // position would add up over repeated resizes.
        Assert.Equal(initPos, scene.cam.transform.position);
        Assert.Equal(camBottomBefore, scene.camCont.camBottom);
        Assert.Equal(bottomBefore, scene.touch.bottomLimit);
    }
}
