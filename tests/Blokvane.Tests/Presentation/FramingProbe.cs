using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.Physics;
using Blokvane.Engine.Rendering;
using Blokvane.Engine.UI;
using Tarn;

namespace Blokvane.Tests.Presentation;

/// <summary>A rectangle on screen in pixels from the top-left corner.</summary>
internal readonly record struct ScreenBox(float left, float top, float right, float bottom)
{
    public static ScreenBox Empty => new(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);

    public ScreenBox With(float x, float y) => new(MathF.Min(left, x), MathF.Min(top, y), MathF.Max(right, x), MathF.Max(bottom, y));

    public bool Inside(ScreenBox outer, float slack = 0.5f) =>
        left >= outer.left - slack && right <= outer.right + slack && top >= outer.top - slack && bottom <= outer.bottom + slack;

    public override string ToString() => $"x {left:0}..{right:0}, y {top:0}..{bottom:0}";
}

/// <summary>What the player sees of one board at one window size.</summary>
internal sealed record Framing(
    string level, int width, int height, float smallestCell, float coreCell, float coreY, float gapUnderBoard,
    ScreenBox view, ScreenBox hudPlate, ScreenBox picture, ScreenBox destructors)
{
    public string Row() =>
        $"{level} {width}x{height}: cell {smallestCell:0.0} px (core {coreCell:0.0}), core at {coreY / view.bottom:P0} of the height, " +
        $"{gapUnderBoard:0} px of road under the board; picture {picture}; destructors {destructors}; view {view}";
}

/// <summary>
/// Measures the framing of real boards: the game scene is booted headless with a level first in its order, every
/// destructor is watched through a whole period of its motion, and the board, the picture and the swept destructors
/// are projected through the fitted camera at each window size asked for.
/// </summary>
internal static class FramingProbe
{
    /// <summary>Long enough for a full period of the slowest motion in the level set (a figure of eight at rate 1).</summary>
    private const double WatchSeconds = 13;

    public static IReadOnlyList<Framing> Measure(string level, params (int w, int h)[] sizes)
    {
        using var game = new GameHarness(width: sizes[0].w, height: sizes[0].h);
        game.BootGameScene(() =>
        {
            if (level == "999") return;
            game.settings.SetInt("level", 0);
            game.settings.SetString("level_order", level);
        });
        game.RunFrames(3);
        var generator = game.Find<LevelGenerator>();
        var blocks = LevelGenerator.friends.Concat(LevelGenerator.enemies).Select(b => b.transform.position).ToList();
        var core = LevelGenerator.enemies.Select(e => e.transform.position).Aggregate(Vector3.Zero, (a, b) => a + b) / LevelGenerator.enemies.Count;
        var picture = Boxes(generator.stepHolder!).Concat(Boxes(generator.nestHolder!)).ToList();

        // The destructors move whether or not play has started; their drawn boxes over a whole period.
        var swept = new List<Aabb>();
        int frames = (int)(WatchSeconds * 60);
        for (int i = 0; i < frames; i++)
        {
            swept.AddRange(Boxes(generator.destructorHolder!));
            game.RunFrames(1);
        }

        var result = new List<Framing>();
        foreach (var (w, h) in sizes)
        {
            game.host.backend.screenWidth = w;
            game.host.backend.screenHeight = h;
            game.RunFrames(1); // the camera refits to the new size
            var cam = game.game.camCont!.mainCam!;
            result.Add(Project(level, w, h, cam, game, blocks, core, picture, swept));
        }
        return result;
    }

    private static Framing Project(string level, int w, int h, Camera cam, GameHarness game, List<Vector3> blocks, Vector3 core,
        List<Aabb> picture, List<Aabb> swept)
    {
        float CellAt(Vector3 p) => cam.WorldToScreenPoint(p + new Vector3(0.5f, 0, 0)).X - cam.WorldToScreenPoint(p - new Vector3(0.5f, 0, 0)).X;
        float smallest = blocks.Min(CellAt);
        float lowest = blocks.Max(b => Screen(cam, h, b - new Vector3(0, 0, 0.5f)).Y);
        var viewRect = cam.rect;
        var view = new ScreenBox(0, h - ((viewRect.y + viewRect.height) * h), w, h - (viewRect.y * h));
        return new Framing(
            level, w, h, smallest, CellAt(core), Screen(cam, h, core).Y, view.bottom - lowest, view, HudElement(game, h, "LevelPlate"),
            Project(cam, h, picture), Project(cam, h, swept));
    }

    /// <summary>The HUD element of that name on screen, in pixels from the top-left.</summary>
    public static ScreenBox HudElement(GameHarness game, int h, string name)
    {
        var plate = game.runtime.FindObjectsOfType<RectTransform>(includeInactive: true).First(r => r.sceneObject.name == name);
        var canvas = game.Find<Canvas>();
        var corners = new Vector3[4];
        plate.GetWorldCorners(corners);
        var box = ScreenBox.Empty;
        foreach (var c in corners)
        {
            var s = canvas.CanvasToScreen(new Vector2(c.X, c.Y));
            box = box.With(s.X, h - s.Y);
        }
        return box;
    }

    public static Vector2 Screen(Camera cam, int h, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, h - s.Y);
    }

    public static ScreenBox Project(Camera cam, int h, List<Aabb> boxes)
    {
        var box = ScreenBox.Empty;
        foreach (var b in boxes)
        {
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? b.min.X : b.max.X, (i & 2) == 0 ? b.min.Y : b.max.Y, (i & 4) == 0 ? b.min.Z : b.max.Z);
                var s = Screen(cam, h, corner);
                box = box.With(s.X, s.Y);
            }
        }
        return box;
    }

    /// <summary>World boxes of everything drawn under a holder: meshes, and sprites as their drawn quads.</summary>
    private static IEnumerable<Aabb> Boxes(Transform holder)
    {
        foreach (var r in holder.sceneObject.GetComponentsInChildren<MeshRenderer>())
            if (r.enabled && r.sceneObject.activeInHierarchy) yield return r.bounds;
        foreach (var s in holder.sceneObject.GetComponentsInChildren<SpriteRenderer>())
        {
            if (!s.enabled || !s.sceneObject.activeInHierarchy || s.sprite is null) continue;
            var half = s.size * s.sprite.unitSize * 0.5f;
            var m = s.transform.localToWorldMatrix;
            var box = Aabb.Empty;
            foreach (var c in new[] { new Vector3(-half.X, -half.Y, 0), new Vector3(half.X, -half.Y, 0), new Vector3(-half.X, half.Y, 0), new Vector3(half.X, half.Y, 0) })
            {
                var p = Vector3.Transform(c, m);
                box.Encapsulate(new Aabb { min = p, max = p });
            }
            yield return box;
        }
    }
}
