namespace Tarn;

/// <summary>Where things of the 3D scene appear on the UI canvas, as rectangles in canvas units (origin bottom left).</summary>
public static class CanvasBounds
{
    /// <summary>A rectangle that holds nothing; <see cref="Union"/> with it gives the other rectangle.</summary>
    public static readonly UiRect None = new(float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public static bool IsNone(in UiRect r) => !(r.width >= 0) || float.IsInfinity(r.x);

    /// <summary>The rectangle round a world box as the camera shows it, or <see cref="None"/> when it lies behind the camera.</summary>
    public static UiRect Of(Camera camera, float canvasScale, in Aabb box)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        bool any = false;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? box.min.X : box.max.X, (i & 2) == 0 ? box.min.Y : box.max.Y, (i & 4) == 0 ? box.min.Z : box.max.Z);
            var s = camera.WorldToScreenPoint(corner);
            if (!(s.Z > 0)) continue;
            var p = new Vector2(s.X, s.Y) / canvasScale;
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
            any = true;
        }
        return any ? new UiRect(min.X, min.Y, max.X - min.X, max.Y - min.Y) : None;
    }

    /// <summary>The canvas point where a world point appears.</summary>
    public static Vector2 Point(Camera camera, float canvasScale, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y) / canvasScale;
    }

    public static UiRect Union(in UiRect a, in UiRect b)
    {
        if (IsNone(a)) return b;
        if (IsNone(b)) return a;
        float x = MathF.Min(a.x, b.x), y = MathF.Min(a.y, b.y);
        return new UiRect(x, y, MathF.Max(a.xMax, b.xMax) - x, MathF.Max(a.yMax, b.yMax) - y);
    }

    public static UiRect Grow(in UiRect r, float margin) =>
        IsNone(r) ? r : new UiRect(r.x - margin, r.y - margin, r.width + (2 * margin), r.height + (2 * margin));

    /// <summary>The area two rectangles share (zero when they do not meet).</summary>
    public static float Overlap(in UiRect a, in UiRect b)
    {
        if (IsNone(a) || IsNone(b)) return 0;
        float w = MathF.Min(a.xMax, b.xMax) - MathF.Max(a.x, b.x);
        float h = MathF.Min(a.yMax, b.yMax) - MathF.Max(a.y, b.y);
        return w > 0 && h > 0 ? w * h : 0;
    }

    /// <summary>The shortest distance between two rectangles (zero when they meet).</summary>
    public static float Gap(in UiRect a, in UiRect b)
    {
        float dx = MathF.Max(0, MathF.Max(a.x - b.xMax, b.x - a.xMax));
        float dy = MathF.Max(0, MathF.Max(a.y - b.yMax, b.y - a.yMax));
        return MathF.Sqrt((dx * dx) + (dy * dy));
    }

    /// <summary>The rectangle round every active mesh under an object, as the camera shows them; the list is scratch.</summary>
    public static UiRect OfMeshes(Camera camera, float canvasScale, SceneObject root, List<MeshRenderer> scratch, Vector3 shift = default)
    {
        scratch.Clear();
        root.CollectInChildren(scratch, includeInactive: false);
        var box = Aabb.Empty;
        bool any = false;
        foreach (var r in scratch)
        {
            if (!r.enabled) continue;
            var b = r.bounds;
            box.Encapsulate(new Aabb { min = b.min + shift, max = b.max + shift });
            any = true;
        }
        return any ? Of(camera, canvasScale, box) : None;
    }
}
