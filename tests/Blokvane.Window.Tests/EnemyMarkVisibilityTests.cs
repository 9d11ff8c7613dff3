using System.Globalization;
using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.Raylib;
using Blokvane.Engine.Rendering;
using Blokvane.Engine.UI;
using Tarn;

namespace Blokvane.Window.Tests;

/// <summary>
/// The enemy reads without its colour, in the real window. The board of the tutorial and of 003 is drawn, turned to
/// grey, and every cell's top face is looked at: every enemy shows the stud's white dot inside its dark disc, no friend
/// shows anything like it. And the outline's white core stays two whole pixels wide in the smallest window, in a
/// landscape one and in the default one, with the figure at rest and dragged up as far as it goes.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class EnemyMarkVisibilityTests(WindowFixture window, ITestOutputHelper output)
{
    /// <summary>Height of a cube's top face above its block's centre.</summary>
    private const float TopFace = Templates.BlockVisualSize / 2;

    /// <summary>Where the dark disc is looked at: between the dot's edge and the disc's, in blocks from the centre.</summary>
    private const float RingRadius = (EnemyMark.DotDiameter + EnemyMark.DiscDiameter) / 4;

    /// <summary>How much lighter the dot must be than its disc, in grey, for the mark to count as seen.</summary>
    private const double MarkContrast = 3;

    [WindowTheory]
    [InlineData("999", 540, 960)]
    [InlineData("003", 540, 960)]
    [InlineData("999", 1280, 720)]  // cells of about 24 px
    [InlineData("003", 1280, 720)]
    public void In_grey_every_enemy_cell_shows_the_mark_and_no_friend_cell_does(string level, int width, int height)
    {
        var runtime = window.BootLevel(level);
        try
        {
            WindowSize.Set(runtime, width, height);
            // The tutorial's hand and the machine card lie over the board; the board is what is judged.
            foreach (var canvas in runtime.FindObjectsOfType<Canvas>()) canvas.sceneObject.SetActive(false);
            var shot = window.Capture(runtime, frames: 5, path: window.ShotPath($"mark-{level}-{width}x{height}.png"));
            Assert.Equal((width, height), (shot.width, shot.height));
            var grey = Grey(shot);
            var cam = GameManager.instance!.camCont!.mainCam!;

            double weakestEnemy = double.MaxValue, strongestFriend = 0;
            var failures = new List<string>();
            foreach (var (block, enemy) in LevelGenerator.enemies.Select(e => (e, true)).Concat(LevelGenerator.friends.Select(f => (f, false))))
            {
                double seen = MarkSeen(grey, shot, cam, block.transform.position + new Vector3(0, TopFace, 0));
                if (enemy) weakestEnemy = Math.Min(weakestEnemy, seen);
                else strongestFriend = Math.Max(strongestFriend, seen);
                if (enemy != (seen >= MarkContrast))
                    failures.Add(string.Create(CultureInfo.InvariantCulture, $"{(enemy ? "enemy" : "friend")} at {block.transform.position}: dot against disc {seen:F2}:1"));
            }
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{level} at {width}x{height}: {LevelGenerator.enemies.Count} enemies, the faintest mark {weakestEnemy:F2}:1; {LevelGenerator.friends.Count} friends, the most like a mark {strongestFriend:F2}:1"));
            Assert.NotEmpty(LevelGenerator.enemies);
            Assert.NotEmpty(LevelGenerator.friends);
            Assert.Empty(failures);
        }
        finally
        {
            WindowSize.Set(runtime, 540, 960);
        }
    }

    [WindowTheory]
    [InlineData("003", 270, 480, false)]  // the smallest window the game opens
    [InlineData("003", 270, 480, true)]
    [InlineData("999", 270, 480, true)]
    [InlineData("003", 1280, 720, false)]
    [InlineData("003", 1280, 720, true)]
    [InlineData("003", 540, 960, true)]
    public void The_outlines_white_core_is_two_pixels_wide_or_more(string level, int width, int height, bool atTop)
    {
        var runtime = window.BootLevel(level);
        try
        {
            WindowSize.Set(runtime, width, height);
            foreach (var canvas in runtime.FindObjectsOfType<Canvas>()) canvas.sceneObject.SetActive(false);
            // The machines stay out of it: where they stand over the figure they show its tops over them instead.
            foreach (var d in LevelGenerator.destructors) d.SetActive(false);
            var touch = GameManager.instance!.touchCont!;
            if (atTop) touch.transform.position = new Vector3(0, 0, touch.topLimit);
            var shot = window.Capture(runtime, frames: 4, path: window.ShotPath($"outline-{level}-{width}x{height}-{(atTop ? "top" : "rest")}.png"));
            var cam = GameManager.instance.camCont!.mainCam!;

            var strokes = LevelGenerator.enemies.SelectMany(e => e.GetComponentsInChildren<SpriteRenderer>())
                .Where(s => s.sprite == Templates.StrokeSprite).ToList();
            Assert.NotEmpty(strokes);
            int narrowest = int.MaxValue;
            var failures = new List<string>();
            foreach (var stroke in strokes)
            {
                var t = stroke.transform;
                var across = t.localScale.X >= t.localScale.Y ? Vector3.UnitZ : Vector3.UnitX;
                int core = LongestWhiteRun(shot, cam, t.position, across, GameManager.instance.lvlGen!.strokeWidth);
                narrowest = Math.Min(narrowest, core);
                if (core < 2) failures.Add(string.Create(CultureInfo.InvariantCulture, $"the stroke at {t.position} has a core of {core} px"));
            }
            output.WriteLine($"{level} at {width}x{height}{(atTop ? ", dragged to the top" : "")}: {strokes.Count} strokes, the narrowest core {narrowest} px");
            Assert.Empty(failures);
        }
        finally
        {
            WindowSize.Set(runtime, 540, 960);
        }
    }

    /// <summary>Relative luminance of every pixel: the screen as a grey picture, 0 black to 1 white.</summary>
    private static double[] Grey(ScreenCapture shot)
    {
        var y = new double[shot.width * shot.height];
        for (int i = 0; i < y.Length; i++)
            y[i] = (0.2126 * Linear(shot.rgba[i * 4])) + (0.7152 * Linear(shot.rgba[(i * 4) + 1])) + (0.0722 * Linear(shot.rgba[(i * 4) + 2]));
        return y;
    }

    private static double Linear(byte v)
    {
        double s = v / 255.0;
        return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
    }

    /// <summary>
    /// How much lighter the middle of a top face is than a ring around it, in grey (as a contrast ratio; below 1 when
    /// the middle is the darker): a stud's white dot against its dark disc, and about 1 on a plain face.
    /// </summary>
    private static double MarkSeen(double[] grey, ScreenCapture shot, Camera cam, Vector3 face)
    {
        double Y(Vector3 world)
        {
            var s = cam.WorldToScreenPoint(world);
            int x = Math.Clamp((int)s.X, 0, shot.width - 1), y = Math.Clamp(shot.height - 1 - (int)s.Y, 0, shot.height - 1);
            return grey[(y * shot.width) + x];
        }
        double middle = Y(face);
        double ring = double.MaxValue;
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.PI / 8;
            ring = Math.Min(ring, Y(face + (new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * RingRadius)));
        }
        return (middle + 0.05) / (ring + 0.05);
    }

    /// <summary>The longest run of white pixels met going across a stroke, from one side of it to the other.</summary>
    private static int LongestWhiteRun(ScreenCapture shot, Camera cam, Vector3 centre, Vector3 across, float strokeWidth)
    {
        var from = cam.WorldToScreenPoint(centre - (across * strokeWidth));
        var to = cam.WorldToScreenPoint(centre + (across * strokeWidth));
        int longest = 0, run = 0;
        (int, int) last = (-1, -1);
        for (int i = 0; i <= 200; i++)
        {
            var p = Vector3.Lerp(from, to, i / 200f);
            var pixel = ((int)p.X, shot.height - 1 - (int)p.Y);
            if (pixel == last) continue;
            last = pixel;
            var (r, g, b, _) = shot.Pixel(pixel.Item1, pixel.Item2);
            run = Math.Min(r, Math.Min(g, b)) >= 240 ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        return longest;
    }
}
