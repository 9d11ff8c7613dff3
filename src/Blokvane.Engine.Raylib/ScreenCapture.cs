namespace Blokvane.Engine.Raylib;

/// <summary>A frame read back from the screen: RGBA bytes, rows top-down.</summary>
public sealed class ScreenCapture(int width, int height, byte[] rgba)
{
    public int width { get; } = width;

    public int height { get; } = height;

    public byte[] rgba { get; } = rgba;

    /// <summary>The pixel at x from the left and y from the top.</summary>
    public (byte r, byte g, byte b, byte a) Pixel(int x, int y)
    {
        int i = ((y * width) + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }
}
