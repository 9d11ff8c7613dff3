using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Blokvane.Engine.Raylib;

/// <summary>
/// The game window on Raylib: input at the start of a frame, the scene and the canvases at its end, screenshots on
/// request. Raylib keeps one window per process, so only one backend can be open at a time.
/// </summary>
public sealed unsafe partial class RaylibBackend : IBackend, IScreenshotTaker, IDisposable
{
    private static bool s_open;

    private readonly EngineLog _log;
    private readonly FontSet _fonts;
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private int _appliedFrameRate = int.MinValue;
    private const int DpiRefreshFrames = 120;
    private int _framesToDpi;
    private string? _screenshotPath;
    private bool _captureRequested;
    private bool _quit;
    private bool _disposed;

    private RaylibBackend(WindowSettings settings, EngineLog log, Task<FontSet.PreparedFace[]> fonts)
    {
        _log = log;
        RL.SetConfigFlags(OpeningFlags(settings));
        RL.InitWindow(WindowPlacement.DefaultWidth, WindowPlacement.DefaultHeight, settings.title);
        if (!RL.IsWindowReady())
        {
            RaylibLog.Detach();
            throw new NoDisplayException("Raylib could not open a window (no usable display or OpenGL 3.3).");
        }
        s_open = true;
        SetIcon(settings.iconFiles);
        // Esc must not close the game by accident; the window's close button quits.
        RL.SetExitKey(KeyboardKey.Null);
        _fonts = new FontSet(fonts, log);
        _scene = new SceneRenderer(log);
        _ui = new UiRenderer(_fonts);
        PlaceAndShow(settings);
        RefreshScreen();
        log.Info($"Window {screenWidth}×{screenHeight} pixels open (vsync {(settings.vsync ? "on" : "off")}).");
    }

    /// <summary>Opens the window, or throws <see cref="NoDisplayException"/> before touching Raylib when none can open.</summary>
    /// <param name="displayLost">
    /// Told why when the display refuses the window after the check, inside Raylib's opening, or goes away later:
    /// Raylib cannot go on without it, so the process then ends right after with <see cref="NoDisplayException.ExitCode"/>.
    /// Without it the reason goes to the log.
    /// </param>
    public static RaylibBackend Open(WindowSettings settings, EngineLog log, Action<string>? displayLost = null)
    {
        if (s_open) throw new InvalidOperationException("A window is already open; Raylib supports one per process.");
        var why = DisplayProbe.WhyNoDisplay();
        if (why is not null) throw new NoDisplayException(why);
        DisplayLoss.Watch(log, displayLost);
        RaylibLog.Attach(log);
        // The glyphs are drawn on another thread while the window opens.
        RaylibBackend backend;
        try
        {
            backend = new RaylibBackend(settings, log, FontSet.Prepare(settings.fontsFolder, log));
        }
        finally
        {
            DisplayProbe.ReleaseHeldConnection();
        }
        DisplayLoss.Opened();
        return backend;
    }

    public int screenWidth { get; private set; }

    public int screenHeight { get; private set; }

    public bool hasFocus { get; private set; } = true;

    public bool quitRequested => _quit;

    public (float x, float y)? displayDpi { get; private set; }

    /// <summary>The frame read back by the last capture request, if any.</summary>
    public ScreenCapture? lastCapture { get; private set; }

    /// <summary>Pixel sizes of the icon images given to the window, smallest first.</summary>
    public IReadOnlyList<int> iconSizes { get; private set; } = [];

    /// <summary>Whether texts draw with the shipped font (false: Raylib's ASCII default).</summary>
    public bool usesShippedFont => _fonts.usesShippedFont;

    /// <summary>Code points the shipped regular face covers.</summary>
    public IReadOnlyList<int> fontCodepoints => _fonts.regularCodepoints;

    /// <summary>Whether the regular face has its own glyph for a code point (no '?' fallback).</summary>
    public bool FontHasGlyph(int codepoint) => FontSet.HasGlyph(_fonts.regular, codepoint);

    /// <summary>Whether the regular face or the fallback glyphs can draw a code point now (asking for it when not).</summary>
    public bool CanDraw(int codepoint) => FontSet.HasGlyph(_fonts.regular, codepoint) || _fonts.fallback.For(codepoint) is not null;

    /// <summary>Waits until the fallback glyphs asked for are loaded (tests).</summary>
    public bool WaitForFallbackGlyphs(TimeSpan timeout) => _fonts.fallback.WaitIdle(timeout);

    /// <summary>Vertices drawn in the lit batch last frame.</summary>
    public int batchedVertices => _scene.batchedVertices;

    /// <summary>Receiver planes the shadows fell on last frame (0 with shadows off).</summary>
    public int shadowPlanes => _scene.shadowPlanes;

    /// <summary>Saves the next rendered frame as PNG to a path (folders are created), and keeps its pixels.</summary>
    public void RequestScreenshot(string? path)
    {
        _screenshotPath = path;
        _captureRequested = true;
    }

    /// <summary>Asks the loop to end, as the close button does.</summary>
    public void RequestQuit() => _quit = true;

    public void Render(Runtime runtime)
    {
        var timer = runtime.frameTimer;
        ApplyFrameRate(runtime.Time.targetFrameRate);
        _fonts.BeginFrame();
        RL.BeginDrawing();
        BeginPixelSpace();
        _scene.Draw(runtime, RL.GetRenderWidth(), RL.GetRenderHeight());
        timer.Mark(Diagnostics.FramePhase.SceneDraw);
        _ui.Draw(runtime);
        timer.Mark(Diagnostics.FramePhase.Ui);
        if (_captureRequested) Capture();
        Present(timer);
        if (RL.WindowShouldClose()) _quit = true;
    }

    private void SetIcon(IReadOnlyList<string> files)
    {
        // macOS windows carry no icon of their own (the Dock shows the bundle's), and GLFW would only warn.
        if (OperatingSystem.IsMacOS()) return;
        var images = new List<Image>();
        try
        {
            foreach (var file in files)
            {
                if (!File.Exists(file))
                {
                    _log.Warning($"Window icon {file} is missing; the window keeps the system's icon at that size.");
                    continue;
                }
                var image = RL.LoadImage(file);
                if (image.Width <= 0)
                {
                    _log.Warning($"Window icon {file} could not be read.");
                    continue;
                }
                // The window system takes 32-bit RGBA only.
                RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                images.Add(image);
            }
            if (images.Count == 0) return;
            images.Sort(static (a, b) => a.Width.CompareTo(b.Width));
            var array = images.ToArray();
            fixed (Image* first = array) RL.SetWindowIcons(first, array.Length);
            iconSizes = [.. images.Select(static i => i.Width)];
        }
        finally
        {
            foreach (var image in images) RL.UnloadImage(image);
        }
    }

    private void RefreshScreen()
    {
        // The framebuffer's pixels: under a desktop scale factor the window's points are more pixels than that.
        int width = RL.GetRenderWidth(), height = RL.GetRenderHeight();
        bool resized = width != screenWidth || height != screenHeight;
        screenWidth = width;
        screenHeight = height;
        hasFocus = RL.IsWindowFocused() && !RL.IsWindowMinimized();
        // The monitor's size takes round trips to the display server, which under load wait for it to finish the last
        // frame: asked for on a resize and every two seconds, not every frame.
        if (!resized && --_framesToDpi > 0) return;
        _framesToDpi = DpiRefreshFrames;
        RefreshScale();
        int monitor = RL.GetCurrentMonitor();
        int mmW = RL.GetMonitorPhysicalWidth(monitor), mmH = RL.GetMonitorPhysicalHeight(monitor);
        int pxW = RL.GetMonitorWidth(monitor), pxH = RL.GetMonitorHeight(monitor);
        displayDpi = ScaledDpi(mmW > 0 && mmH > 0 && pxW > 0 && pxH > 0 ? (pxW * 25.4f / mmW, pxH * 25.4f / mmH) : null);
    }

    private void Capture()
    {
        _captureRequested = false;
        Rlgl.DrawRenderBatchActive();
        // The framebuffer as it is, in pixels (LoadImageFromScreen multiplies the window's size by the scale factor
        // even where the window is already counted in pixels).
        int width = RL.GetRenderWidth(), height = RL.GetRenderHeight();
        var image = new Image { Data = Rlgl.ReadScreenPixels(width, height), Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        try
        {
            int bytes = image.Width * image.Height * 4;
            var rgba = new byte[bytes];
            new ReadOnlySpan<byte>(image.Data, bytes).CopyTo(rgba);
            lastCapture = new ScreenCapture(image.Width, image.Height, rgba);
            var path = _screenshotPath;
            _screenshotPath = null;
            if (path is null) return;
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // ExportImage takes the file as given; TakeScreenshot would drop the folder part.
            if (RL.ExportImage(image, path)) _log.Info($"Screenshot saved to {path}.");
            else _log.Error($"Screenshot could not be written to {path}.");
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _scene.Dispose();
        _fonts.Dispose();
        _audio?.Dispose();
        RL.CloseWindow();
        RaylibLog.Detach();
        s_open = false;
    }
}
