using System.Numerics;

namespace Blokvane.Engine.Raylib;

/// <summary>
/// The desktop's scale factor and the three units around a window. Points are what the player sees a size in (100 %
/// scale: one point is one pixel); pixels are what the picture is drawn in; screen units are what the window system
/// places and sizes windows and reports the pointer in. On Windows and X11 screen units are pixels; on macOS they are
/// points. The game works in pixels throughout: its framing, hit tests and drag gains see the real resolution.
/// </summary>
public readonly record struct WindowScale(float factor, bool screenUnitsArePoints)
{
    public static readonly WindowScale One = new(1f, false);

    /// <summary>The scale on this system's rule for screen units (points on macOS, pixels elsewhere).</summary>
    public static WindowScale OnThisSystem(float factor) => new(factor > 0 && float.IsFinite(factor) ? factor : 1f, OperatingSystem.IsMacOS());

    public float screenUnitsPerPoint => screenUnitsArePoints ? 1f : factor;

    public float pixelsPerScreenUnit => screenUnitsArePoints ? factor : 1f;

    public Vector2 PointsToPixels(Vector2 points) => points * factor;

    public Vector2 PixelsToPoints(Vector2 pixels) => pixels / factor;

    /// <summary>A pointer position from the window system, in the pixels the picture is drawn in.</summary>
    public Vector2 ScreenToPixels(Vector2 screen) => screen * pixelsPerScreenUnit;

    /// <summary>A size in points as the window system takes it, rounded to whole screen units.</summary>
    public (int width, int height) PointsToScreen(int width, int height) =>
        ((int)MathF.Round(width * screenUnitsPerPoint), (int)MathF.Round(height * screenUnitsPerPoint));

    /// <summary>A drawable size in pixels in the window system's screen units.</summary>
    public (int width, int height) PixelsToScreen(int width, int height) =>
        ((int)MathF.Round(width / pixelsPerScreenUnit), (int)MathF.Round(height / pixelsPerScreenUnit));
}
