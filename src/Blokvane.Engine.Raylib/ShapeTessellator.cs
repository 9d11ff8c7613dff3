using System.Numerics;
using Blokvane.Engine.Rendering;

namespace Blokvane.Engine.Raylib;

/// <summary>
/// Turns sprite shapes into triangles in a w × h box centred on the origin (y up), optionally cut down to a fill: a
/// horizontal fill keeps the part left of a line, a radial fill keeps a clockwise wedge from the top. Sprites in the
/// world and images on the canvas share it, so both draw every shape the same way. Reuses its lists: no garbage per
/// frame once warm.
/// </summary>
internal sealed class ShapeTessellator
{
    private const int CircleSegments = 48;
    private const int CornerSegments = 8;
    private readonly List<Vector2> _raw = new();
    private readonly List<Vector2> _outline = new();
    private readonly List<Vector2> _inner = new();

    /// <summary>The triangles of the last call, three points each.</summary>
    public List<Vector2> triangles { get; } = new();

    public void Build(SpriteShape shape, Sprite? sprite, float w, float h, ImageFillMode fill = ImageFillMode.None, float amount = 1f)
    {
        _raw.Clear();
        triangles.Clear();
        if (w <= 0 || h <= 0) return;
        switch (shape)
        {
            case SpriteShape.Rectangle: Rect(-w / 2, -h / 2, w / 2, h / 2); break;
            case SpriteShape.RoundedRectangle: Rounded(w, h, (sprite?.cornerRadius ?? 0.25f) * MathF.Min(w, h)); break;
            case SpriteShape.Circle: Ellipse(w / 2, h / 2, CircleSegments); FanOutline(); break;
            case SpriteShape.Ring: Ring(w / 2, h / 2, sprite?.lineWidth ?? 0.15f); break;
            case SpriteShape.Rail: Rail(w, h); break;
            case SpriteShape.Star: Star(w / 2, h / 2); break;
            case SpriteShape.Gear: Gear(w / 2, h / 2); break;
            case SpriteShape.Triangle: Tri(new(-w / 2, -h / 2), new(w / 2, 0), new(-w / 2, h / 2)); break;
        }
        amount = Math.Clamp(amount, 0f, 1f);
        if (fill == ImageFillMode.None || amount >= 1f) { triangles.AddRange(_raw); return; }
        if (amount <= 0f) return;
        if (fill == ImageFillMode.Horizontal)
        {
            ClipAll(new HalfPlane(new Vector2(1, 0), (-w / 2) + (w * amount)), new HalfPlane(Vector2.Zero, 1));
            return;
        }
        // Radial: clockwise from the top, in convex wedges of at most a quarter turn.
        float start = MathF.PI / 2, remaining = MathF.Tau * amount;
        while (remaining > 1e-5f)
        {
            float step = MathF.Min(remaining, MathF.PI / 2);
            var ds = new Vector2(MathF.Cos(start), MathF.Sin(start));
            var de = new Vector2(MathF.Cos(start - step), MathF.Sin(start - step));
            ClipAll(new HalfPlane(new Vector2(-ds.Y, ds.X), 0), new HalfPlane(new Vector2(de.Y, -de.X), 0));
            start -= step;
            remaining -= step;
        }
    }

    /// <summary>Keeps the points p with dot(normal, p) ≤ limit.</summary>
    private readonly record struct HalfPlane(Vector2 normal, float limit)
    {
        public float Distance(Vector2 p) => Vector2.Dot(normal, p) - limit;
    }

    private void ClipAll(HalfPlane a, HalfPlane b)
    {
        Span<Vector2> poly = stackalloc Vector2[12];
        Span<Vector2> next = stackalloc Vector2[12];
        for (int t = 0; t + 2 < _raw.Count; t += 3)
        {
            poly[0] = _raw[t]; poly[1] = _raw[t + 1]; poly[2] = _raw[t + 2];
            int n = Clip(poly, 3, next, a);
            n = Clip(next, n, poly, b);
            for (int i = 1; i + 1 < n; i++) { triangles.Add(poly[0]); triangles.Add(poly[i]); triangles.Add(poly[i + 1]); }
        }
    }

    private static int Clip(Span<Vector2> input, int count, Span<Vector2> output, HalfPlane plane)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var p = input[i];
            var q = input[(i + 1) % count];
            float dp = plane.Distance(p), dq = plane.Distance(q);
            if (dp <= 0) output[n++] = p;
            if ((dp < 0 && dq > 0) || (dp > 0 && dq < 0)) output[n++] = p + ((q - p) * (dp / (dp - dq)));
        }
        return n;
    }

    private void Tri(Vector2 a, Vector2 b, Vector2 c) { _raw.Add(a); _raw.Add(b); _raw.Add(c); }

    private void Rect(float x0, float y0, float x1, float y1)
    {
        Tri(new(x0, y0), new(x1, y0), new(x1, y1));
        Tri(new(x0, y0), new(x1, y1), new(x0, y1));
    }

    /// <summary>Fans the outline from the centre (every outline here is star-shaped about it).</summary>
    private void FanOutline()
    {
        for (int i = 0; i < _outline.Count; i++) Tri(Vector2.Zero, _outline[i], _outline[(i + 1) % _outline.Count]);
    }

    private void Ellipse(float rx, float ry, int segments)
    {
        _outline.Clear();
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            _outline.Add(new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry));
        }
    }

    private void Rounded(float w, float h, float radius)
    {
        radius = Math.Clamp(radius, 0, MathF.Min(w, h) / 2);
        _outline.Clear();
        float hx = (w / 2) - radius, hy = (h / 2) - radius;
        ReadOnlySpan<Vector2> centres = [new(hx, hy), new(-hx, hy), new(-hx, -hy), new(hx, -hy)];
        for (int c = 0; c < 4; c++)
        {
            for (int i = 0; i <= CornerSegments; i++)
            {
                float a = (c * MathF.PI / 2) + (i * MathF.PI / 2 / CornerSegments);
                _outline.Add(centres[c] + new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius));
            }
        }
        FanOutline();
    }

    private void Ring(float rx, float ry, float lineWidth)
    {
        float k = 1 - Math.Clamp(lineWidth, 0.01f, 1f);
        for (int i = 0; i < CircleSegments; i++)
        {
            float a0 = i * MathF.Tau / CircleSegments, a1 = (i + 1) * MathF.Tau / CircleSegments;
            var o0 = new Vector2(MathF.Cos(a0) * rx, MathF.Sin(a0) * ry);
            var o1 = new Vector2(MathF.Cos(a1) * rx, MathF.Sin(a1) * ry);
            Tri(o0, o1, o1 * k);
            Tri(o0, o1 * k, o0 * k);
        }
    }

    /// <summary>A track tile: rails along both long edges and a dash along the middle.</summary>
    private void Rail(float w, float h)
    {
        float rail = h * 0.14f, dash = h * 0.08f;
        Rect(-w / 2, (h / 2) - rail, w / 2, h / 2);
        Rect(-w / 2, -h / 2, w / 2, (-h / 2) + rail);
        Rect(-w / 4, -dash / 2, w / 4, dash / 2);
    }

    private void Star(float rx, float ry)
    {
        _outline.Clear();
        for (int i = 0; i < 10; i++)
        {
            float a = (MathF.PI / 2) + (i * MathF.PI / 5);
            float r = i % 2 == 0 ? 1f : 0.45f;
            _outline.Add(new Vector2(MathF.Cos(a) * rx * r, MathF.Sin(a) * ry * r));
        }
        FanOutline();
    }

    /// <summary>A wheel of ten teeth around a hole.</summary>
    private void Gear(float rx, float ry)
    {
        const int Teeth = 10, PerTooth = 4;
        _outline.Clear();
        _inner.Clear();
        for (int i = 0; i < Teeth * PerTooth; i++)
        {
            float a = i * MathF.Tau / (Teeth * PerTooth);
            float r = (i % PerTooth) is 1 or 2 ? 1f : 0.78f;
            _outline.Add(new Vector2(MathF.Cos(a) * rx * r, MathF.Sin(a) * ry * r));
            _inner.Add(new Vector2(MathF.Cos(a) * rx * 0.3f, MathF.Sin(a) * ry * 0.3f));
        }
        for (int i = 0; i < _outline.Count; i++)
        {
            int j = (i + 1) % _outline.Count;
            Tri(_outline[i], _outline[j], _inner[j]);
            Tri(_outline[i], _inner[j], _inner[i]);
        }
    }
}

/// <summary>The fills the tessellator knows; mirrors the UI's image fills.</summary>
internal enum ImageFillMode { None, Horizontal, Radial }
