using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Blokvane.Engine.Raylib;

/// <summary>
/// The window on the desktop: opened hidden, then placed (fitted to the monitor, or where it was last time) and
/// shown; full screen; the desktop's scale factor, under which the picture is drawn at the screen's real resolution.
/// </summary>
public sealed unsafe partial class RaylibBackend
{
    private WindowScale _scale = WindowScale.One;
    private DesktopRect _windowed;
    private bool _fullscreen;

    /// <summary>The desktop's scale factor for the window and the window system's units.</summary>
    public WindowScale scale => _scale;

    /// <summary>Whether the window fills its monitor (F11, --fullscreen, or as it was left last time).</summary>
    public bool isFullscreen => _fullscreen;

    /// <summary>How the window was placed when it opened: "fitted", "restored" or "sized" (by the command line).</summary>
    public string placedBy { get; private set; } = "";

    /// <summary>Where the window is now, as settings.json keeps it: the windowed place even while full screen.</summary>
    public StoredPlacement placement => WindowPlacement.ToStored(_fullscreen ? _windowed : WindowRect(), Monitors(), _fullscreen);

    /// <summary>
    /// The window opens hidden, so that it shows at its place and size at once; it asks for the screen's real
    /// resolution (on macOS a Retina framebuffer; elsewhere the window follows the monitor's scale factor).
    /// </summary>
    private static ConfigFlags OpeningFlags(WindowSettings settings)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.HiddenWindow;
        if (settings.vsync) flags |= ConfigFlags.VSyncHint;
        return flags;
    }

    private void PlaceAndShow(WindowSettings settings)
    {
        _scale = WindowScale.OnThisSystem(RL.GetWindowScaleDPI().X);
        var monitors = Monitors();
        var frame = FrameSize.Typical(_scale.screenUnitsPerPoint);
        var stored = settings.storedPlacement?.Invoke();
        int opensOn = Math.Clamp(RL.GetCurrentMonitor(), 0, monitors.Count - 1);
        DesktopRect rect;
        if (settings.size is { } size)
        {
            var (w, h) = _scale.PointsToScreen(size.width, size.height);
            int on = stored is null ? opensOn : Math.Max(0, IndexOf(monitors, stored.monitor) ?? opensOn);
            rect = WindowPlacement.Centre(monitors[on].workArea, frame, w, h);
            placedBy = "sized";
        }
        else if (stored is not null && WindowPlacement.Restore(stored, monitors, frame) is { } restored)
        {
            rect = restored;
            placedBy = "restored";
        }
        else
        {
            if (stored is not null)
                _log.Info($"The stored window ({stored.width}×{stored.height} on monitor \"{stored.monitor}\") fits no monitor now; it opens fitted to this one.");
            rect = WindowPlacement.Fit(monitors[opensOn], frame, _scale.screenUnitsPerPoint);
            placedBy = "fitted";
        }
        var (minW, minH) = _scale.PointsToScreen(settings.minWidth, settings.minHeight);
        RL.SetWindowMinSize(Math.Min(minW, rect.width), Math.Min(minH, rect.height));
        RL.SetWindowPosition(rect.x, rect.y);
        RL.SetWindowSize(rect.width, rect.height);
        RL.ClearWindowState(ConfigFlags.HiddenWindow);
        _windowed = rect;
        AwaitSize(rect);
        if (settings.fullscreen ?? stored?.fullscreen ?? false) ToggleFullscreen();
        var monitor = monitors[WindowPlacement.MonitorOf(rect, monitors)];
        _log.Info(FormattableString.Invariant($"Window placed {rect} ({placedBy}) on monitor \"{monitor.name}\" {monitor.area}, work area {monitor.workArea}, scale {_scale.factor:0.##}{(_fullscreen ? ", full screen" : "")}."));
    }

    /// <summary>
    /// The window system answers a resize a moment later: the first frame is laid out for the size the window shows
    /// at, not the one it was opened with (a few milliseconds at most; a window manager that refuses the size is
    /// taken as it is).
    /// </summary>
    private void AwaitSize(DesktopRect rect)
    {
        int w = (int)MathF.Round(rect.width * _scale.pixelsPerScreenUnit), h = (int)MathF.Round(rect.height * _scale.pixelsPerScreenUnit);
        for (int i = 0; i < 50 && (RL.GetRenderWidth() != w || RL.GetRenderHeight() != h); i++)
        {
            Thread.Sleep(1);
            RL.PollInputEvents();
        }
    }

    private static int? IndexOf(List<DesktopMonitor> monitors, string name)
    {
        for (int i = 0; i < monitors.Count; i++)
            if (string.Equals(monitors[i].name, name, StringComparison.Ordinal)) return i;
        return null;
    }

    /// <summary>The monitors present now, each with its work area.</summary>
    private static List<DesktopMonitor> Monitors()
    {
        var list = new List<DesktopMonitor>();
        int count = RL.GetMonitorCount();
        for (int i = 0; i < count; i++)
        {
            var at = RL.GetMonitorPosition(i);
            var area = new DesktopRect((int)at.X, (int)at.Y, RL.GetMonitorWidth(i), RL.GetMonitorHeight(i));
            if (area.width <= 0 || area.height <= 0) continue;
            list.Add(new DesktopMonitor(System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)RL.GetMonitorName(i)) ?? $"monitor {i}", area, WorkArea.Of(area)));
        }
        // A system that names no monitor still gets a window: one as large as the game would like.
        if (list.Count == 0) list.Add(new DesktopMonitor("", new DesktopRect(0, 0, 8192, 8192), new DesktopRect(0, 0, 8192, 8192)));
        return list;
    }

    /// <summary>The drawable area's place and size now, in screen units.</summary>
    private DesktopRect WindowRect()
    {
        var at = RL.GetWindowPosition();
        var (w, h) = _scale.PixelsToScreen(RL.GetRenderWidth(), RL.GetRenderHeight());
        return new DesktopRect((int)at.X, (int)at.Y, w, h);
    }

    private void ToggleFullscreen()
    {
        // The windowed place is kept for the next start while the game fills the monitor.
        if (!_fullscreen) _windowed = WindowRect();
        // Borderless fullscreen keeps the desktop's video mode: no flicker and no lost resolution on the way back.
        RL.ToggleBorderlessWindowed();
        _fullscreen = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
        _log.Info(_fullscreen ? "Fullscreen on." : "Fullscreen off.");
    }

    /// <summary>
    /// Raylib scales its 2D drawing and the pointer to points under its high-resolution flag; the game draws and hit
    /// tests in pixels, so each frame starts from a projection of the framebuffer's own pixels.
    /// </summary>
    private static void BeginPixelSpace()
    {
        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>The pointer in the framebuffer's pixels, from the top-left.</summary>
    private Vector2 PointerPixels()
    {
        // Raylib's own mouse scale would turn pixels into points; the raw position is in screen units.
        RL.SetMouseScale(1, 1);
        return _scale.ScreenToPixels(RL.GetMousePosition());
    }

    /// <summary>
    /// A desktop scaled by a factor draws for at least 96 dots per inch times that factor (the 100 % of Windows and
    /// X11). A monitor that reports no size or a wrong one, and a virtual screen, would otherwise leave the parts the
    /// game sizes by the display's density (the banner strip, the drag's reach) at a fraction of their size in points.
    /// </summary>
    private (float x, float y)? ScaledDpi((float x, float y)? physical)
    {
        if (_scale.factor <= 1f || _scale.screenUnitsArePoints) return physical;
        float least = 96f * _scale.factor;
        return physical is { } p ? (MathF.Max(p.x, least), MathF.Max(p.y, least)) : (least, least);
    }

    /// <summary>The scale factor changes when the window moves to a monitor of another scale.</summary>
    private void RefreshScale() => _scale = WindowScale.OnThisSystem(RL.GetWindowScaleDPI().X);
}
