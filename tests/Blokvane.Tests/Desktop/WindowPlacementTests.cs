using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.Raylib;
using Tarn;

namespace Blokvane.Tests.Desktop;

/// <summary>Where the window opens and how points, pixels and the window system's units meet at a desktop scale factor.</summary>
public sealed class WindowPlacementTests
{
    private static DesktopMonitor Monitor(int w, int h, int x = 0, int y = 0, string name = "screen") =>
        new(name, new DesktopRect(x, y, w, h), new DesktopRect(x, y, w, h));

    /// <summary>
    /// A first start on screens of several sizes and scale factors: the drawable area in screen units. The frame is the
    /// typical one; a window that already fits at the game's size keeps that size.
    /// </summary>
    [Theory]
    [InlineData(1366, 768, 1.0f, 411, 732)]   // a laptop: the portrait shape as large as fits
    [InlineData(1920, 1080, 1.0f, 540, 960)]   // room for the game's own size, which it keeps
    [InlineData(3840, 2160, 1.0f, 540, 960)]
    [InlineData(3840, 2160, 2.0f, 1080, 1920)] // 540×960 points at 200 %
    [InlineData(2560, 1440, 1.5f, 779, 1386)]  // 540×960 points would be 1440 pixels tall: shrunk
    [InlineData(1366, 768, 1.5f, 401, 714)]    // smaller than the size the player can drag it to, but all on the screen
    public void A_first_start_fits_the_portrait_shape_into_the_work_area(int screenW, int screenH, float scale, int width, int height)
    {
        var frame = FrameSize.Typical(scale);
        var rect = WindowPlacement.Fit(Monitor(screenW, screenH), frame, scale);

        Assert.Equal((width, height), (rect.width, rect.height));
        Assert.InRange(rect.width / (double)rect.height, 9 / 16.0 - 0.003, 9 / 16.0 + 0.003);
        // Decorations included, the window lies inside the screen, centred.
        Assert.True(rect.x - frame.left >= 0 && rect.y - frame.top >= 0 && rect.right + frame.right <= screenW && rect.bottom + frame.bottom <= screenH, $"{rect} leaves the screen");
        int outerLeft = rect.x - frame.left, outerRight = screenW - (rect.right + frame.right);
        Assert.InRange(outerLeft - outerRight, -1, 1);
    }

    [Fact]
    public void The_fit_uses_the_work_area_not_the_whole_monitor()
    {
        // A panel of 40 along the top and a dock of 60 on the left of the second monitor.
        var monitor = new DesktopMonitor("right", new DesktopRect(1920, 0, 1366, 768), new DesktopRect(1980, 40, 1306, 728));
        var frame = FrameSize.Typical(1f);
        var rect = WindowPlacement.Fit(monitor, frame, 1f);
        Assert.Equal(728 - frame.top - frame.bottom, rect.height);
        Assert.True(rect.y - frame.top >= 40 && rect.x - frame.left >= 1980, $"{rect} reaches under the panel or the dock");
    }

    /// <summary>
    /// Restoring a stored window: the stored placement (monitor, x, y relative to it, width, height), the monitors
    /// present now, and the drawable area expected, or nothing when the window opens fitted instead.
    /// </summary>
    public static TheoryData<StoredPlacement, DesktopMonitor[], DesktopRect?> Restores => new()
    {
        // The same place on the same screen.
        { new("screen", 900, 200, 600, 1000, false), [Monitor(3840, 2160)], new DesktopRect(900, 200, 600, 1000) },
        // On the second monitor, wherever the desktop puts that monitor now.
        { new("right", 100, 100, 540, 960, false), [Monitor(1920, 1080, name: "left"), Monitor(2560, 1440, x: 1920, name: "right")], new DesktopRect(2020, 100, 540, 960) },
        { new("right", 100, 100, 540, 960, false), [Monitor(2560, 1440, x: 0, name: "right"), Monitor(1920, 1080, x: 2560, name: "left")], new DesktopRect(100, 100, 540, 960) },
        // Partly off its monitor (a resolution made a little smaller): moved back inside, decorations included.
        { new("screen", 1200, 500, 540, 960, false), [Monitor(1600, 1200)], new DesktopRect(1600 - 4 - 540, 1200 - 4 - 960, 540, 960) },
        { new("screen", -300, -50, 540, 960, false), [Monitor(1600, 1200)], new DesktopRect(4, 32, 540, 960) },
        // That monitor was unplugged.
        { new("right", 100, 100, 540, 960, false), [Monitor(1920, 1080, name: "left")], null },
        // The screen is smaller than the window now.
        { new("screen", 2000, 300, 600, 1000, false), [Monitor(1366, 768)], null },
    };

    [Theory]
    [MemberData(nameof(Restores))]
    public void A_stored_window_comes_back_on_its_monitor_clamped_or_not_at_all(StoredPlacement stored, DesktopMonitor[] monitors, DesktopRect? expected)
    {
        Assert.Equal(expected, WindowPlacement.Restore(stored, monitors, FrameSize.Typical(1f)));
    }

    [Fact]
    public void What_is_stored_is_relative_to_the_monitor_the_window_lies_on_and_comes_back_the_same()
    {
        DesktopMonitor[] monitors = [Monitor(1920, 1080, name: "left"), Monitor(2560, 1440, x: 1920, y: -200, name: "right")];
        var window = new DesktopRect(2500, 100, 700, 1000);

        var stored = WindowPlacement.ToStored(window, monitors, fullscreen: true);

        Assert.Equal(new StoredPlacement("right", 580, 300, 700, 1000, true), stored);
        Assert.Equal(window, WindowPlacement.Restore(stored, monitors, FrameSize.Typical(1f)));
    }

    /// <summary>
    /// Points, pixels and screen units at 100 %, 150 % and 200 %: on Windows and X11 the window system counts in
    /// pixels, on macOS in points. The game always sees pixels.
    /// </summary>
    [Theory]
    [InlineData(1.0f, false, 540, 960, 540, 960)]
    [InlineData(1.5f, false, 540, 960, 810, 1440)]
    [InlineData(2.0f, false, 540, 960, 1080, 1920)]
    [InlineData(1.0f, true, 540, 960, 540, 960)]
    [InlineData(1.5f, true, 540, 960, 540, 960)]
    [InlineData(2.0f, true, 540, 960, 540, 960)]
    public void Points_pixels_and_screen_units_convert_at_each_scale(float factor, bool screenUnitsArePoints, int pointsW, int pointsH, int screenW, int screenH)
    {
        var scale = new WindowScale(factor, screenUnitsArePoints);
        var points = new Vector2(pointsW, pointsH);

        // The picture: a window of so many points is so many pixels, and back.
        var pixels = scale.PointsToPixels(points);
        Assert.Equal(points * factor, pixels);
        Assert.Equal(points, scale.PixelsToPoints(pixels));
        // The window system sizes the window in its own units.
        Assert.Equal((screenW, screenH), scale.PointsToScreen(pointsW, pointsH));
        Assert.Equal((screenW, screenH), scale.PixelsToScreen((int)pixels.X, (int)pixels.Y));
        // A pointer at the window's far corner, as the window system reports it, is the picture's far corner.
        Assert.Equal(pixels, scale.ScreenToPixels(new Vector2(screenW, screenH)));
        // And a point a third of the way in stays a third of the way in.
        Assert.Equal(pixels / 3, scale.ScreenToPixels(new Vector2(screenW, screenH) / 3));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    [InlineData(-2f)]
    public void A_scale_the_system_cannot_tell_counts_as_100_percent(float reported)
    {
        Assert.Equal(1f, WindowScale.OnThisSystem(reported).factor);
    }
}

/// <summary>The window's placement as settings.json keeps it between runs.</summary>
public sealed class WindowMemoryTests : IDisposable
{
    private readonly MemorySettingsStore _settings = new();
    private readonly EngineLog _log = new() { quiet = true };

    public void Dispose() => _log.Dispose();

    [Fact]
    public void Nothing_stored_opens_fitted_and_what_is_written_comes_back()
    {
        Assert.Null(WindowMemory.Read(_settings, _log));
        var placement = new StoredPlacement("DP-1", -120, 40, 600, 1066, true);
        WindowMemory.Write(_settings, placement);
        Assert.Equal(placement, WindowMemory.Read(_settings, _log));
        Assert.Equal(0, _log.warningCount);
    }

    /// <summary>A damaged value is named by its key in one warning, and the window opens fitted.</summary>
    [Theory]
    [InlineData("windowWidth", "wide", "windowWidth = \"wide\" is not a whole number")]
    [InlineData("windowHeight", "-5", "windowHeight = -5 is out of range")]
    [InlineData("windowX", "999999", "windowX = 999999 is out of range")]
    [InlineData("windowFullscreen", "2", "windowFullscreen = 2 is out of range (0 to 1)")]
    [InlineData("windowY", null, "windowY is missing")]
    public void A_damaged_stored_value_is_named_and_left_out(string key, string? value, string message)
    {
        WindowMemory.Write(_settings, new StoredPlacement("screen", 10, 20, 540, 960, false));
        if (value is null) _settings.DeleteKey(key);
        else if (int.TryParse(value, System.Globalization.CultureInfo.InvariantCulture, out int n)) _settings.SetInt(key, n);
        else _settings.SetString(key, value);

        Assert.Null(WindowMemory.Read(_settings, _log));
        var warning = Assert.Single(_log.recent, l => l.level == LogLevel.Warning);
        Assert.Contains("settings.json: " + message, warning.text, StringComparison.Ordinal);
        Assert.Contains("fitted to the monitor", warning.text, StringComparison.Ordinal);
    }
}

/// <summary>Where the game finds its assets: beside the program, or in the resources of a macOS bundle.</summary>
public sealed class AssetsFolderTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("blokvane-assets-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("Blokvane", "Blokvane/assets", "Blokvane/assets")]
    [InlineData("Blokvane.app/Contents/MacOS", "Blokvane.app/Contents/Resources/assets", "Blokvane.app/Contents/Resources/assets")]
    // Both: the folder beside the program wins (a developer's build inside a bundle-shaped folder).
    [InlineData("Blokvane.app/Contents/MacOS", "Blokvane.app/Contents/MacOS/assets Blokvane.app/Contents/Resources/assets", "Blokvane.app/Contents/MacOS/assets")]
    // Neither: the place beside the program, which the launcher names when it finds nothing there.
    [InlineData("Blokvane", "", "Blokvane/assets")]
    public void The_assets_are_found_beside_the_program_or_in_the_bundles_resources(string program, string made, string expected)
    {
        foreach (var folder in made.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Directory.CreateDirectory(Path.Combine(_folder, folder));
        Assert.Equal(Path.GetFullPath(Path.Combine(_folder, expected)), Path.GetFullPath(PlatformFactory.AssetsFolderFor(Path.Combine(_folder, program))));
    }
}
