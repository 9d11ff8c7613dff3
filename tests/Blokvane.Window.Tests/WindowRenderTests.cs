/*
 * Draws small scenes in the shared window and judges the pixels that come back: how many colours
 * cover real area, where the red pixels centre, or how brightness differs between two captures. A
 * test takes a fresh runtime from the fixture, fills its scene, then calls Capture, which runs the
 * frames and returns the last one. These runtimes share one backend, and membership of the window
 * collection keeps the tests from running in parallel on it.
 */
using System.Numerics;
using Blokvane.Engine.Rendering;
using Tarn;

namespace Blokvane.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowRenderTests(WindowFixture window)
{
    [WindowFact]
    public void Game_scene_draws_a_picture_of_several_colours_not_one_flat_fill()
    {
        var runtime = window.NewRuntime();
        GameStart.Prepare(runtime);
        Scenes.Register(runtime);
        runtime.LoadSceneNow(Scenes.Game);
        // Capture runs four frames, requests the screenshot, then runs the fifth, so the picture
        // shows frame five.
        var shot = window.Capture(runtime, frames: 5, window.ShotPath("window-game.png"));
        Assert.Equal(540, shot.width);
        Assert.Equal(960, shot.height);
        // Platform, lit block tops, block fronts, the shadow and the gate: several colours, each over a real area.
        int colours = Probe.ColoursCovering(shot, 50);
        Assert.True(colours >= 4, $"only {colours} colours cover 50 pixels or more");
    }

    [WindowTheory]
    [InlineData(3f, 0f, true, null)]    // +x: right half
    [InlineData(-3f, 0f, false, null)]  // −x: left half
    [InlineData(0f, 3f, null, true)]    // +y: upper half
    [InlineData(0f, -3f, null, false)]  // −y: lower half
    public void A_block_appears_on_the_side_of_the_screen_its_world_position_says(float x, float y, bool? right, bool? up)
    {
        var runtime = window.NewRuntime();
        Probe.BlockScene(runtime, new Vector3(x, y, 0));
        var shot = window.Capture(runtime);
        var (cx, cy, count) = Probe.Centroid(shot, Probe.IsRed);
        Assert.True(count > 100, $"the block covers only {count} pixels");
        // A null expectation skips its axis: a block at x = 3, y = 0 lies on the horizontal middle
        // line, where its centroid could fall on either side of 0.5.
        if (right is bool r) Assert.Equal(r, cx > 0.5f);
        // The centroid's y counts down from the top, so a block at +y must give a value below 0.5.
        if (up is bool u) Assert.Equal(u, cy < 0.5f);
    }

    [WindowFact]
    public void A_board_larger_than_the_batch_buffer_still_draws_every_block()
    {
        var runtime = window.NewRuntime();
        Probe.BlockScene(runtime, new Vector3(0, 0, 0));
        var material = new Material("red", Probe.Red);
        for (int i = 0; i < 1200; i++) // 1201 cubes of 36 vertices overflow the first buffer of 32768
        {
            var b = runtime.CreateObject("Block");
            // Lays out 40 columns by 30 rows: i = 0 lands at (-20, -15) and i = 1199 at (19, 14).
            b.transform.position = new Vector3((i % 40) - 20, (i / 40) - 15, 30);
            b.transform.localScale = new Vector3(0.8f);
            b.AddComponent<MeshRenderer>().material = material;
        }
        var shot = window.Capture(runtime);
        // BlockScene's own block is the extra one. 1201 × 36 = 43236 vertices, and the exact match
        // shows that the count covers one frame although Capture has run three.
        Assert.Equal(1201 * 36, window.backend.batchedVertices);
        var (_, _, count) = Probe.Centroid(shot, Probe.IsRed);
        Assert.True(count > shot.width * shot.height / 3, $"only {count} pixels show blocks");
    }

    [WindowFact]
    public void A_block_further_away_looks_smaller()
    {
        var near = window.NewRuntime();
        Probe.BlockScene(near, new Vector3(0, 0, 0));
        int nearPixels = Probe.Centroid(window.Capture(near), Probe.IsRed).count;
        var far = window.NewRuntime();
        Probe.BlockScene(far, new Vector3(0, 0, 20));
        int farPixels = Probe.Centroid(window.Capture(far), Probe.IsRed).count;
        // Twenty units of extra depth must shrink the block to less than half its pixels, a margin
        // that edge rounding cannot produce.
        Assert.True(farPixels * 2 < nearPixels, $"near {nearPixels} px, far {farPixels} px");
    }

    [WindowFact]
    public void Shadows_darken_the_platform_at_quality_two_and_vanish_at_zero()
    {
        var withShadows = window.NewRuntime();
        GameStart.Prepare(withShadows);
        Scenes.Register(withShadows);
        withShadows.LoadSceneNow(Scenes.Game);
        // Set before the first frame runs; the second runtime repeats the same steps and frame
        // count with level 0, so the two pictures can be compared pixel by pixel.
        withShadows.Render.qualityLevel = 2;
        var lit = window.Capture(withShadows, frames: 5);
        var without = window.NewRuntime();
        GameStart.Prepare(without);
        Scenes.Register(without);
        without.LoadSceneNow(Scenes.Game);
        without.Render.qualityLevel = 0;
        var flat = window.Capture(without, frames: 5);

        int darker = 0, brighter = 0;
        for (int y = 0; y < lit.height; y++)
            for (int x = 0; x < lit.width; x++)
            {
                int d = Probe.Luminance(lit, x, y) - Probe.Luminance(flat, x, y);
                // The limits leave a dead band: a pixel falling from 200 to 120 gives -80 and
                // counts as shadow, while changes from -60 to 30 count as neither.
                if (d < -60) darker++;
                if (d > 30) brighter++;
            }
        Assert.True(darker > 300, $"only {darker} pixels are in shadow");
        Assert.True(brighter < 20, $"{brighter} pixels got brighter with shadows on");
    }

    [WindowFact]
    public void Camera_rectangle_is_cleared_to_its_background_and_the_rest_stays_black()
    {
        var runtime = window.NewRuntime();
        var cam = runtime.CreateObject("Camera").AddComponent<Camera>();
        cam.backgroundColor = new Blokvane.Engine.Color(0, 0, 1);
        // The view rectangle measures y from the bottom but Pixel from the top, so on a screen 960
        // high the cleared half is rows 480 and below.
        cam.rect = new ViewRect(0, 0, 1, 0.5f); // the bottom half
        var shot = window.Capture(runtime);
        Assert.Equal((byte)0, shot.Pixel(270, 100).b);    // top: black
        Assert.Equal((byte)255, shot.Pixel(270, 800).b);  // bottom: blue
    }
}
