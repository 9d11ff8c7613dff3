using System.Numerics;
using Blokvane.Engine.Raylib;
using Blokvane.Engine.Rendering;
using Tarn;

namespace Blokvane.Window.Tests;

/// <summary>The enemy's outline reads against the friends around it and the enemy inside it, in the real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class OutlineVisibilityTests(WindowFixture window, ITestOutputHelper output)
{
    /// <summary>Height of a cube's top face above its block's centre.</summary>
    private const float TopFace = Templates.BlockVisualSize / 2;

    /// <summary>Half a stroke's drawn width (14 sprite units of 0.01), a little less so no neighbour pixel is read.</summary>
    private const float StrokeHalfWidth = 0.06f;

    [WindowTheory]
    [InlineData("003")]   // red enemy among yellow friends
    [InlineData("028")]   // slate enemy among yellow friends
    [InlineData("999")]   // orange tutorial L among green friends
    public void Every_outline_stroke_has_a_band_that_stands_out_from_both_its_sides_at_540x960(string level)
    {
        var runtime = window.BootLevel(level);
        var shot = window.Capture(runtime, frames: 5);
        Assert.Equal(540, shot.width);
        var cam = GameManager.instance!.camCont!.mainCam!;

        var strokes = LevelGenerator.enemies.SelectMany(e => e.GetComponentsInChildren<SpriteRenderer>()).ToList();
        Assert.NotEmpty(strokes);
        double weakest = double.MaxValue;
        foreach (var stroke in strokes)
        {
            var block = stroke.transform.parent!.position;
            var outward = stroke.transform.position - block;
            outward.Y = 0;
            outward = Vector3.Normalize(outward);
            // The stroke's own pixels, across its width, against the middle of the enemy's top face and of the neighbour's.
            var inside = Pixel(shot, cam, block + new Vector3(0, TopFace, 0));
            var beyond = Pixel(shot, cam, block + outward + new Vector3(0, TopFace, 0));
            var from = Screen(shot, cam, stroke.transform.position - (outward * StrokeHalfWidth));
            var to = Screen(shot, cam, stroke.transform.position + (outward * StrokeHalfWidth));
            double bestAgainstInside = 0, bestAgainstBeyond = 0;
            for (int i = 0; i <= 40; i++)
            {
                var p = Vector2.Lerp(from, to, i / 40f);
                var c = shot.Pixel((int)p.X, (int)p.Y);
                bestAgainstInside = Math.Max(bestAgainstInside, Probe.Contrast(c, inside));
                bestAgainstBeyond = Math.Max(bestAgainstBeyond, Probe.Contrast(c, beyond));
            }
            weakest = Math.Min(weakest, Math.Min(bestAgainstInside, bestAgainstBeyond));
            Assert.True(bestAgainstInside >= 3 && bestAgainstBeyond >= 3,
                $"{level}: the stroke at {stroke.transform.position} reaches only {bestAgainstInside:0.0}:1 against the enemy and {bestAgainstBeyond:0.0}:1 beyond");
        }
        output.WriteLine($"{level}: {strokes.Count} strokes, the weakest stands out {weakest:0.0}:1");
    }

    private static Vector2 Screen(ScreenCapture shot, Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, shot.height - s.Y);
    }

    private static (byte r, byte g, byte b, byte a) Pixel(ScreenCapture shot, Camera cam, Vector3 world)
    {
        var p = Screen(shot, cam, world);
        return shot.Pixel((int)p.X, (int)p.Y);
    }
}
