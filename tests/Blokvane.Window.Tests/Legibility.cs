using Blokvane.Engine;
using Blokvane.Engine.Raylib;
using Blokvane.Engine.Rendering;
using Blokvane.Engine.UI;
using Tarn;

namespace Blokvane.Window.Tests;

/// <summary>A rectangle of screen pixels, y down, edges included.</summary>
internal readonly record struct PixelBox(int left, int top, int right, int bottom)
{
    public int width => right - left + 1;

    public int height => bottom - top + 1;

    public bool Inside(in PixelBox outer, int slackX = 0, int slackY = 0) =>
        left >= outer.left - slackX && right <= outer.right + slackX && top >= outer.top - slackY && bottom <= outer.bottom + slackY;

    public override string ToString() => $"({left},{top})-({right},{bottom})";
}

/// <summary>What one text draws on screen: its glyph pixels and how they stand out from what lies behind them.</summary>
internal sealed record GlyphMeasure(Text text, int pixels, PixelBox box, double contrast, int capHeight, PixelBox plate, string plateName);

/// <summary>What a focus ring shows: its bands' weakest contrast against the button and against what lies round it.</summary>
internal sealed record RingMeasure(CustomButton button, double againstButton, double againstPanel);

/// <summary>
/// Measures the overlay as it is drawn: each text is found by drawing the frame with it and without it, so what lies
/// behind it (plate, card, backdrop or the scene) is read from the very pixels it covers. Colours are compared as the
/// ratio of their relative luminances.
/// </summary>
internal sealed class Legibility(WindowFixture window, Runtime runtime)
{
    /// <summary>Channel difference (sum of three) from which a pixel counts as drawn by the text.</summary>
    private const int Drawn = 30;

    /// <summary>Share of the pixels behind a text that may stand out less: a plate's own edge passing under a glyph.</summary>
    private const double WeakShare = 0.02;

    private ScreenCapture Capture() => window.Capture(runtime, frames: 1);

    /// <summary>The texts of the parts drawn now: switched on, opaque, with something to show.</summary>
    public static List<Text> VisibleTexts(IEnumerable<SceneObject> parts) =>
        parts.SelectMany(p => p.GetComponentsInChildren<Text>())
            .Where(t => t.isActiveAndEnabled && t.color.a > 0.99f && t.text.Replace("\0", "", StringComparison.Ordinal).Trim().Length > 0)
            .Distinct().ToList();

    /// <summary>Screen box of an element's rectangle.</summary>
    public PixelBox ScreenBox(RectTransform rt)
    {
        var canvas = rt.sceneObject.GetComponentInParent<Canvas>()!;
        float s = canvas.scaleFactor;
        var r = rt.canvasRect;
        int h = runtime.screenHeight;
        return new PixelBox((int)MathF.Floor(r.x * s), (int)MathF.Floor(h - (r.yMax * s)), (int)MathF.Ceiling(r.xMax * s) - 1, (int)MathF.Ceiling(h - (r.y * s)) - 1);
    }

    /// <summary>The text's glyphs, how they stand out from what is behind them, their capitals' height and their plate.</summary>
    public GlyphMeasure? Measure(Text text)
    {
        var with = Capture();
        text.enabled = false;
        var without = Capture();
        text.enabled = true;
        var area = Grow(ScreenBox(text.rectTransform!), 8, with);
        var glyphs = new List<(int x, int y, int d)>();
        for (int y = area.top; y <= area.bottom; y++)
            for (int x = area.left; x <= area.right; x++)
            {
                int d = Distance(with.Pixel(x, y), without.Pixel(x, y));
                if (d > Drawn) glyphs.Add((x, y, d));
            }
        if (glyphs.Count < 8) return null;
        var box = new PixelBox(glyphs.Min(g => g.x), glyphs.Min(g => g.y), glyphs.Max(g => g.x), glyphs.Max(g => g.y));

        // Everything behind the glyphs and a little round them, against the text's own colour.
        var around = Grow(box, 2, with);
        var ratios = new List<double>();
        var ink = ToPixel(text.color);
        for (int y = around.top; y <= around.bottom; y++)
            for (int x = around.left; x <= around.right; x++)
                ratios.Add(Probe.Contrast(ink, without.Pixel(x, y)));
        ratios.Sort();
        double contrast = ratios[(int)(ratios.Count * WeakShare)];

        // Capitals: the rows where the glyphs are dense, which leaves out a Q's tail.
        int strong = glyphs.Max(g => g.d) * 6 / 10;
        var rows = glyphs.Where(g => g.d >= strong).GroupBy(g => g.y).ToDictionary(g => g.Key, g => g.Count());
        int dense = rows.Values.Max() / 10;
        int capHeight = rows.Count(r => r.Value > dense);

        var (plate, plateName) = Plate(text);
        return new GlyphMeasure(text, glyphs.Count, box, contrast, capHeight, plate, plateName);
    }

    /// <summary>
    /// The plate a text stands on: the nearest image up from it that is not a full-screen backdrop, shrunk where a
    /// pill's round ends leave less room; the screen when there is none.
    /// </summary>
    private (PixelBox box, string name) Plate(Text text)
    {
        var screen = new PixelBox(0, 0, runtime.screenWidth - 1, runtime.screenHeight - 1);
        for (var t = text.transform; t is not null; t = t.parent)
        {
            if (t.sceneObject.GetComponent<Image>() is not { } image || image.color.a < 0.5f || t.sceneObject.GetComponent<RectTransform>() is not { } rt) continue;
            var box = ScreenBox(rt);
            if (box.width >= screen.width && box.height >= screen.height) break;
            // Over the height a label takes, a round end reaches this far in from the rectangle's side.
            int inset = image.sprite is { shape: SpriteShape.RoundedRectangle, cornerRadius: >= 0.5f } ? (int)(box.height * 0.07f) : 0;
            return (new PixelBox(box.left + inset, box.top, box.right - inset, box.bottom), t.sceneObject.name);
        }
        return (screen, "the screen");
    }

    /// <summary>
    /// The ring of a focused button, probed outward from the middle of each side of the button: its inner band
    /// against the button's colour, its outer band against what the unfocused frame has there.
    /// </summary>
    public RingMeasure? Ring(DesktopControls controls, CustomButton button)
    {
        var rt = button.GetComponent<RectTransform>()!;
        var b = ScreenBox(rt);
        if (!controls.FocusOn(button)) return null;
        var with = Capture();
        // Without the ring: the keys let go of the panel for a frame.
        controls.enabled = false;
        button.focusHalo?.Hide();
        var without = Capture();
        controls.enabled = true;
        float band = FocusHalo.Band * rt.sceneObject.GetComponentInParent<Canvas>()!.scaleFactor * rt.canvasScale.Y;
        var plate = button.GetComponent<Image>() is { } image ? ToPixel(image.color) : ToPixel(button.GetComponentInChildren<Text>()!.color);
        double againstButton = double.MaxValue, againstPanel = double.MaxValue;
        int cx = (b.left + b.right) / 2, cy = (b.top + b.bottom) / 2;
        foreach (var (x0, y0, dx, dy) in new[] { (b.right + 1, cy, 1, 0), (b.left - 1, cy, -1, 0), (cx, b.top - 1, 0, -1), (cx, b.bottom + 1, 0, 1) })
        {
            int inner = (int)MathF.Floor(band * 0.5f), outer = (int)MathF.Floor(band * 1.5f);
            var (ix, iy) = (x0 + (dx * inner), y0 + (dy * inner));
            var (ox, oy) = (x0 + (dx * outer), y0 + (dy * outer));
            if (!Within(with, ix, iy) || !Within(with, ox, oy)) continue;
            againstButton = Math.Min(againstButton, Probe.Contrast(with.Pixel(ix, iy), plate));
            againstPanel = Math.Min(againstPanel, Probe.Contrast(with.Pixel(ox, oy), without.Pixel(ox, oy)));
        }
        return againstButton == double.MaxValue ? null : new RingMeasure(button, againstButton, againstPanel);
    }

    private static bool Within(ScreenCapture shot, int x, int y) => x >= 0 && y >= 0 && x < shot.width && y < shot.height;

    private static PixelBox Grow(PixelBox b, int by, ScreenCapture shot) =>
        new(Math.Max(0, b.left - by), Math.Max(0, b.top - by), Math.Min(shot.width - 1, b.right + by), Math.Min(shot.height - 1, b.bottom + by));

    private static int Distance((byte r, byte g, byte b, byte a) x, (byte r, byte g, byte b, byte a) y) =>
        Math.Abs(x.r - y.r) + Math.Abs(x.g - y.g) + Math.Abs(x.b - y.b);

    private static (byte r, byte g, byte b, byte a) ToPixel(Color c) =>
        ((byte)MathF.Round(c.r * 255), (byte)MathF.Round(c.g * 255), (byte)MathF.Round(c.b * 255), 255);

    /// <summary>A text's name for the report: the object, and what it shows.</summary>
    public static string Name(Text text) => $"{text.sceneObject.name} \"{text.text.Replace("\0", "", StringComparison.Ordinal).Replace("\n", " ", StringComparison.Ordinal)}\"";
}
