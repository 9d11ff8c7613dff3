namespace Blokvane.Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed class WindowSettings
{
    /// <summary>
    /// The drawable area's size in points, for this run only; null fits the game's portrait shape to the monitor, or
    /// takes back the stored placement.
    /// </summary>
    public (int width, int height)? size { get; init; }

    /// <summary>Full screen (true) or a window (false) for this run only; null keeps what was stored.</summary>
    public bool? fullscreen { get; init; }

    /// <summary>
    /// Where the window was at the end of the last run, asked for while the window is still hidden (the settings are
    /// read meanwhile); null, or a callback that returns null, opens it fitted to the monitor.
    /// </summary>
    public Func<StoredPlacement?>? storedPlacement { get; init; }

    /// <summary>The window cannot be dragged smaller than this, in points: the canvas stays readable.</summary>
    public int minWidth { get; init; } = WindowPlacement.MinWidth;

    public int minHeight { get; init; } = WindowPlacement.MinHeight;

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
        [.. IconSizes.Select(size => Path.Combine(PlatformFactory.DefaultAssetsFolder, "icon", $"blokvane-{size}.png"))];

    /// <summary>Folder holding the game's font files.</summary>
    public string fontsFolder { get; init; } = Path.Combine(PlatformFactory.DefaultAssetsFolder, "fonts");
}
