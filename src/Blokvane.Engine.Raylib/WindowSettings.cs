namespace Blokvane.Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed class WindowSettings
{
    /// <summary>Portrait by default, the shape the game was laid out for.</summary>
    public int width { get; init; } = 540;

    public int height { get; init; } = 960;

    /// <summary>The window cannot be dragged smaller than this: the canvas stays readable.</summary>
    public int minWidth { get; init; } = 270;

    public int minHeight { get; init; } = 480;

    public string title { get; init; } = "Blokvane";

    /// <summary>Wait for the display's refresh; benchmarks turn it off to see the raw frame cost.</summary>
    public bool vsync { get; init; } = true;

    /// <summary>The sizes, in pixels, the icon is drawn at.</summary>
    public static readonly IReadOnlyList<int> IconSizes = [16, 32, 48, 64, 128, 256];

    /// <summary>
    /// The window's icon at several sizes (PNG files); the window manager picks the size it draws. macOS shows the
    /// application bundle's icon instead.
    /// </summary>
    public IReadOnlyList<string> iconFiles { get; init; } =
        [.. IconSizes.Select(size => Path.Combine(AppContext.BaseDirectory, "assets", "icon", $"blokvane-{size}.png"))];

    /// <summary>Folder holding the game's font files.</summary>
    public string fontsFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");

    /// <summary>Parses "WIDTHxHEIGHT" (as the command line gives it), or null when the text is not such a size.</summary>
    public static (int width, int height)? ParseSize(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.Trim().ToLowerInvariant().Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h)) return null;
        if (w < 64 || h < 64 || w > 16384 || h > 16384) return null;
        return (w, h);
    }
}
