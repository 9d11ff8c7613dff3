namespace Blokvane.Engine.Raylib;

/// <summary>A rectangle on the desktop, in the window system's screen units (see <see cref="WindowScale"/>).</summary>
public readonly record struct DesktopRect(int x, int y, int width, int height)
{
    public int right => x + width;

    public int bottom => y + height;

    public bool Contains(int px, int py) => px >= x && px < right && py >= y && py < bottom;

    public DesktopRect Intersect(DesktopRect other)
    {
        int l = Math.Max(x, other.x), t = Math.Max(y, other.y), r = Math.Min(right, other.right), b = Math.Min(bottom, other.bottom);
        return r > l && b > t ? new DesktopRect(l, t, r - l, b - t) : default;
    }

    public override string ToString() => FormattableString.Invariant($"{width}×{height} at {x},{y}");
}

/// <summary>One monitor: its name, its whole area and the part of it windows may use (without panels, docks and task bars).</summary>
public readonly record struct DesktopMonitor(string name, DesktopRect area, DesktopRect workArea);

/// <summary>The room a window's decorations take around its drawable area, in screen units.</summary>
public readonly record struct FrameSize(int left, int top, int right, int bottom)
{
    /// <summary>
    /// What a title bar and thin borders take on the common desktops, in points: the window system says only once
    /// the window is shown, and the first size must be right before that.
    /// </summary>
    public static FrameSize Typical(float screenUnitsPerPoint)
    {
        int border = (int)MathF.Ceiling(4 * screenUnitsPerPoint), title = (int)MathF.Ceiling(32 * screenUnitsPerPoint);
        return new FrameSize(border, title, border, border);
    }
}

/// <summary>Where the window was, as settings.json keeps it: its drawable area relative to its monitor's top-left, and full screen.</summary>
public sealed record StoredPlacement(string monitor, int x, int y, int width, int height, bool fullscreen);

/// <summary>
/// Where the window opens: a size and place for its drawable area that keep it, decorations included, inside the
/// work area of one monitor. The first start fits the game's portrait shape to the monitor; later starts take back
/// what was stored, clamped to the monitors present then.
/// </summary>
public static class WindowPlacement
{
    /// <summary>The portrait size the game was laid out for, in points.</summary>
    public const int DefaultWidth = 540, DefaultHeight = 960;

    /// <summary>The player cannot drag the window smaller than this, in points: the canvas stays readable.</summary>
    public const int MinWidth = 270, MinHeight = 480;

    /// <summary>
    /// The game's size in points where the monitor's work area has room for it, else the largest window of the same
    /// shape that fits, decorations included; centred in the work area.
    /// </summary>
    public static DesktopRect Fit(DesktopMonitor monitor, FrameSize frame, float screenUnitsPerPoint)
    {
        var work = monitor.workArea;
        int roomW = work.width - frame.left - frame.right, roomH = work.height - frame.top - frame.bottom;
        double w = DefaultWidth * screenUnitsPerPoint, h = DefaultHeight * screenUnitsPerPoint;
        // The whole window on the screen comes first: on a small screen at a large scale factor it may be smaller
        // than the size it can be dragged down to.
        double shrink = Math.Clamp(Math.Min(roomW / w, roomH / h), 0.05, 1.0);
        int width = (int)Math.Floor(w * shrink), height = (int)Math.Floor(h * shrink);
        return Centre(work, frame, width, height);
    }

    /// <summary>A window of this size centred in the work area, decorations included.</summary>
    public static DesktopRect Centre(DesktopRect work, FrameSize frame, int width, int height)
    {
        int outerW = width + frame.left + frame.right, outerH = height + frame.top + frame.bottom;
        // A window larger than the work area keeps its title bar on the screen: the top-left wins.
        int x = work.x + Math.Max(0, (work.width - outerW) / 2) + frame.left;
        int y = work.y + Math.Max(0, (work.height - outerH) / 2) + frame.top;
        return new DesktopRect(x, y, width, height);
    }

    /// <summary>
    /// The stored placement on the monitor of its name, moved inside that monitor's work area where it reaches out of
    /// it; null when that monitor is gone or the window, decorations included, no longer fits it.
    /// </summary>
    public static DesktopRect? Restore(StoredPlacement stored, IReadOnlyList<DesktopMonitor> monitors, FrameSize frame)
    {
        DesktopMonitor? found = null;
        foreach (var m in monitors)
        {
            if (string.Equals(m.name, stored.monitor, StringComparison.Ordinal))
            {
                found = m;
                break;
            }
        }
        if (found is not { } monitor) return null;
        var work = monitor.workArea;
        if (stored.width + frame.left + frame.right > work.width || stored.height + frame.top + frame.bottom > work.height) return null;
        int x = Math.Clamp(monitor.area.x + stored.x, work.x + frame.left, work.right - frame.right - stored.width);
        int y = Math.Clamp(monitor.area.y + stored.y, work.y + frame.top, work.bottom - frame.bottom - stored.height);
        return new DesktopRect(x, y, stored.width, stored.height);
    }

    /// <summary>The monitor a window lies on: the one holding its centre, else the first.</summary>
    public static int MonitorOf(DesktopRect window, IReadOnlyList<DesktopMonitor> monitors)
    {
        int cx = window.x + (window.width / 2), cy = window.y + (window.height / 2);
        for (int i = 0; i < monitors.Count; i++)
            if (monitors[i].area.Contains(cx, cy)) return i;
        return 0;
    }

    /// <summary>What to store for a window at this place, relative to the monitor it lies on.</summary>
    public static StoredPlacement ToStored(DesktopRect window, IReadOnlyList<DesktopMonitor> monitors, bool fullscreen)
    {
        if (monitors.Count == 0) return new StoredPlacement("", window.x, window.y, window.width, window.height, fullscreen);
        var monitor = monitors[MonitorOf(window, monitors)];
        return new StoredPlacement(monitor.name, window.x - monitor.area.x, window.y - monitor.area.y, window.width, window.height, fullscreen);
    }
}
