using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.Rendering;
using Blokvane.Engine.UI;

namespace Blokvane.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowShapeTests(WindowFixture window)
{
    /// <summary>A white image of 600 × 600 canvas units in the middle of a black screen.</summary>
    private static Image ImageScene(Runtime runtime, Sprite? sprite)
    {
        runtime.CreateObject("Camera").AddComponent<Camera>().backgroundColor = Color.Black;
        var canvas = runtime.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Stretch();
        var obj = runtime.CreateObject("Image", canvas.transform);
        obj.AddComponent<RectTransform>().sizeDelta = new Vector2(600, 600);
        var image = obj.AddComponent<Image>();
        image.sprite = sprite;
        image.color = Color.White;
        return image;
    }

    // Centroids in screen fractions (x from the left, y from the top); the image spans 0.222..0.778 across and
    // 0.344..0.656 down at 540 × 960.
    [WindowTheory]
    [InlineData(ImageFill.None, 1f, 0.5f, 0.5f)]
    [InlineData(ImageFill.Horizontal, 0.5f, 0.36f, 0.5f)]   // the left half
    [InlineData(ImageFill.Radial360, 0.25f, 0.62f, 0.42f)]  // clockwise from the top: the upper-right quarter
    [InlineData(ImageFill.Radial360, 0.5f, 0.62f, 0.5f)]    // the right half
    public void Filled_images_keep_the_part_their_fill_says(ImageFill fill, float amount, float expectX, float expectY)
    {
        var runtime = window.NewRuntime();
        var image = ImageScene(runtime, null);
        image.fillMethod = fill;
        image.fillAmount = amount;
        var (x, y, count) = Probe.Centroid(window.Capture(runtime), Probe.IsBright);
        float area = 300f * 300f * amount; // 600 canvas units are 300 pixels at this window size
        Assert.InRange(count, area * 0.9f, area * 1.1f);
        Assert.InRange(x, expectX - 0.03f, expectX + 0.03f);
        Assert.InRange(y, expectY - 0.03f, expectY + 0.03f);
    }

    [WindowTheory]
    [InlineData(SpriteShape.Circle, 0.785f)]     // π/4 of the square
    [InlineData(SpriteShape.Ring, 0.21f)]        // a band 15 % of the radius wide
    [InlineData(SpriteShape.RoundedRectangle, 0.95f)]
    [InlineData(SpriteShape.Triangle, 0.5f)]
    [InlineData(SpriteShape.Star, 0.33f)]       // five points, inner radius 0.45 of the outer
    public void Image_shapes_cover_their_share_of_the_rectangle(SpriteShape shape, float share)
    {
        var runtime = window.NewRuntime();
        ImageScene(runtime, new Sprite("shape", shape) { cornerRadius = 0.1f });
        var (_, _, count) = Probe.Centroid(window.Capture(runtime), Probe.IsBright);
        Assert.InRange(count / (300f * 300f), share - 0.06f, share + 0.06f);
    }

    [WindowFact]
    public void The_canvas_draws_over_a_lit_scene_with_shadows_frame_after_frame()
    {
        var runtime = window.NewRuntime();
        Probe.BlockScene(runtime, new Vector3(0, 0, 10));
        runtime.Render.qualityLevel = 2;
        ImageScene(runtime, null);
        // Several frames: the shadow pass must not leave its projection behind for the next frame's canvas.
        var (_, _, count) = Probe.Centroid(window.Capture(runtime, frames: 4), Probe.IsBright);
        Assert.InRange(count, 300 * 300 * 0.95f, 300 * 300 * 1.05f);
    }

    [WindowFact]
    public void Half_transparent_images_blend_with_what_is_behind()
    {
        var runtime = window.NewRuntime();
        ImageScene(runtime, null).color = new Color(1, 1, 1, 0.5f);
        var p = window.Capture(runtime).Pixel(270, 480);
        Assert.InRange(p.r, (byte)118, (byte)138);
    }

    [WindowFact]
    public void A_sprite_lies_in_its_object_plane_and_a_tiled_sprite_repeats_along_x()
    {
        var runtime = window.NewRuntime();
        var camObj = runtime.CreateObject("Camera");
        camObj.transform.position = new Vector3(0, 0, -20);
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 30;
        cam.backgroundColor = Color.Black;
        var track = runtime.CreateObject("Track");
        track.transform.position = new Vector3(2, 0, 0);
        track.transform.localScale = new Vector3(100, 100, 1);
        var sprite = track.AddComponent<SpriteRenderer>();
        sprite.sprite = new Sprite("tile", SpriteShape.Rectangle);
        sprite.drawMode = SpriteDrawMode.Tiled;
        sprite.size = new Vector2(3, 1);
        sprite.color = Color.White;
        var (x, y, count) = Probe.Centroid(window.Capture(runtime), Probe.IsBright);
        Assert.True(count > 1000, $"the sprite covers only {count} pixels");
        Assert.True(x > 0.5f, "the sprite at +x is drawn on the left");
        Assert.InRange(y, 0.45f, 0.55f);
    }

    [WindowFact]
    public void A_burst_of_particle_cubes_shows_up_and_is_gone_after_its_lifetime()
    {
        var runtime = window.NewRuntime();
        Probe.BlockScene(runtime, new Vector3(100, 0, 0)); // block out of view: only the particles are red
        var fx = runtime.CreateObject("Burst");
        fx.SetActive(false); // an effect plays when it becomes active: set it up first
        var effect = fx.AddComponent<ParticleEffect>();
        effect.burstCount = 30;
        effect.size = 0.6f;
        effect.gravityScale = 0;
        effect.color = Probe.Red;
        effect.lifetime = 0.5f;
        effect.lifetimeJitter = 0;
        fx.SetActive(true);
        int during = Probe.Centroid(window.Capture(runtime, frames: 2), Probe.IsRed).count;
        int after = Probe.Centroid(window.Capture(runtime, frames: 60), Probe.IsRed).count;
        Assert.True(during > 200, $"the burst covers only {during} pixels");
        Assert.Equal(0, after);
    }

    [WindowFact]
    public void The_mouse_is_reported_from_the_bottom_left_with_y_up()
    {
        _ = window.backend;
        Raylib_cs.Raylib.SetMousePosition(100, 200);
        var sample = window.backend.SamplePointer();
        Assert.Equal(new Vector2(100, 960 - 200), sample.position);
    }
}

[Collection(WindowCollection.Name)]
public sealed class WindowResizeTests(WindowFixture window)
{
    [WindowFact]
    public void After_a_resize_the_screen_size_and_the_drawn_frame_follow_the_window()
    {
        var runtime = window.NewRuntime();
        Probe.BlockScene(runtime, new Vector3(3, 0, 0));
        try
        {
            ResizeTo(runtime, 720, 640);
            var shot = window.Capture(runtime);
            Assert.Equal((720, 640), (window.backend.screenWidth, window.backend.screenHeight));
            Assert.Equal((720, 640), (shot.width, shot.height));
            // The camera's aspect follows: the block at +x still lands right of the middle, not stretched off-screen.
            var (x, _, count) = Probe.Centroid(shot, Probe.IsRed);
            Assert.True(count > 100);
            Assert.InRange(x, 0.55f, 0.8f);
        }
        finally
        {
            ResizeTo(runtime, 540, 960);
        }
        Assert.Equal((540, 960), (window.backend.screenWidth, window.backend.screenHeight));
    }

    /// <summary>Resizes and runs frames until the X server has told the window (it answers asynchronously).</summary>
    private static void ResizeTo(Engine.Runtime runtime, int width, int height)
    {
        Raylib_cs.Raylib.SetWindowSize(width, height);
        for (int i = 0; i < 300 && (runtime.screenWidth != width || runtime.screenHeight != height); i++)
        {
            runtime.RunFrame();
            Thread.Sleep(5);
        }
        runtime.RunFrame();
    }
}
