using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.Raylib;
using Blokvane.Engine.Rendering;
using Blokvane.Engine.UI;

namespace Blokvane.Window.Tests;

/// <summary>Small scenes and pixel counts the window tests share.</summary>
internal static class Probe
{
    public static readonly Color Red = new(0.9f, 0.1f, 0.1f);

    /// <summary>A camera at z = −20 looking along +z over a black background, a light, and one red block.</summary>
    public static void BlockScene(Runtime runtime, Vector3 blockAt)
    {
        var cam = runtime.CreateObject("Camera");
        cam.transform.position = new Vector3(0, 0, -20);
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 30;
        camera.backgroundColor = Color.Black;
        var light = runtime.CreateObject("Light");
        light.transform.localEulerAngles = new Vector3(40, 20, 0);
        light.AddComponent<Light>();
        var block = runtime.CreateObject("Block");
        block.transform.position = blockAt;
        block.AddComponent<MeshRenderer>().material = new Material("red", Red);
    }

    /// <summary>A black screen with one white text across the middle.</summary>
    public static Text TextScene(Runtime runtime, string text)
    {
        var cam = runtime.CreateObject("Camera");
        cam.AddComponent<Camera>().backgroundColor = Color.Black;
        var canvas = runtime.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Stretch();
        var label = runtime.CreateObject("Label", canvas.transform);
        var rt = label.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(0, 0.5f);
        rt.anchorMax = new Vector2(1, 0.5f);
        rt.sizeDelta = new Vector2(0, 300);
        var t = label.AddComponent<Text>();
        t.text = text;
        t.fontSize = 200;
        t.color = Color.White;
        return t;
    }

    /// <summary>Mean x (0..1 from the left) and mean y (0..1 from the top) of the pixels matching, and their count.</summary>
    public static (float x, float y, int count) Centroid(ScreenCapture shot, Func<(byte r, byte g, byte b, byte a), bool> match)
    {
        long sx = 0, sy = 0;
        int n = 0;
        for (int y = 0; y < shot.height; y++)
            for (int x = 0; x < shot.width; x++)
                if (match(shot.Pixel(x, y))) { sx += x; sy += y; n++; }
        return n == 0 ? (float.NaN, float.NaN, 0) : ((float)sx / n / shot.width, (float)sy / n / shot.height, n);
    }

    public static bool IsRed((byte r, byte g, byte b, byte a) p) => p.r > 80 && p.g < 60 && p.b < 60;

    public static bool IsBright((byte r, byte g, byte b, byte a) p) => p.r > 128 && p.g > 128 && p.b > 128;

    /// <summary>How many distinct colours cover at least the given number of pixels.</summary>
    public static int ColoursCovering(ScreenCapture shot, int pixels)
    {
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < shot.rgba.Length; i += 4)
        {
            int key = shot.rgba[i] | (shot.rgba[i + 1] << 8) | (shot.rgba[i + 2] << 16);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        return counts.Values.Count(n => n >= pixels);
    }

    public static int Luminance(ScreenCapture shot, int x, int y)
    {
        var p = shot.Pixel(x, y);
        return p.r + p.g + p.b;
    }

    /// <summary>WCAG 2 contrast ratio of two pixels, 1 to 21: 3 is what large graphics must reach to be seen.</summary>
    public static double Contrast((byte r, byte g, byte b, byte a) x, (byte r, byte g, byte b, byte a) y)
    {
        double a = RelativeLuminance(x), b = RelativeLuminance(y);
        return (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);
    }

    private static double RelativeLuminance((byte r, byte g, byte b, byte a) c)
    {
        static double Linear(byte v)
        {
            double s = v / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return (0.2126 * Linear(c.r)) + (0.7152 * Linear(c.g)) + (0.0722 * Linear(c.b));
    }
}
