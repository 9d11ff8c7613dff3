using System.Runtime.InteropServices;

namespace Blokvane.Engine.Raylib;

/// <summary>
/// The part of a monitor that windows may use, from the window system: the desktop's _NET_WORKAREA on X11, the
/// monitor's work rectangle on Windows. Raylib tells only the monitors' whole areas; where the system does not say
/// (macOS, an X server without a desktop), the whole area less what a menu bar and a dock usually take there.
/// </summary>
internal static unsafe partial class WorkArea
{
    /// <summary>The work area of a monitor with this whole area.</summary>
    public static DesktopRect Of(DesktopRect monitor)
    {
        DesktopRect? asked = null;
        try
        {
            if (OperatingSystem.IsWindows()) asked = Windows(monitor);
            else if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) asked = X11(monitor);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            asked = null;
        }
        if (asked is { width: > 0, height: > 0 } known) return known;
        if (OperatingSystem.IsMacOS())
        {
            // The menu bar (24 points, more under a notch) and a Dock along the bottom.
            const int MenuBar = 38, Dock = 80;
            return new DesktopRect(monitor.x, monitor.y + MenuBar, monitor.width, Math.Max(1, monitor.height - MenuBar - Dock));
        }
        return monitor;
    }

    // --- X11: the root window's _NET_WORKAREA, which a desktop sets for its panels (the first desktop's four numbers,
    // over all monitors together), cut to the monitor.
    private static DesktopRect? X11(DesktopRect monitor)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        var display = XOpenDisplay(null);
        if (display == IntPtr.Zero) return null;
        try
        {
            ulong atom = XInternAtom(display, "_NET_WORKAREA", 1);
            if (atom == 0) return null;
            const ulong Cardinal = 6;
            int status = XGetWindowProperty(display, XDefaultRootWindow(display), atom, 0, 4, 0, Cardinal,
                out _, out int format, out ulong count, out _, out IntPtr data);
            if (status != 0 || data == IntPtr.Zero) return null;
            try
            {
                // Format 32 comes as C longs, 64 bits on the 64-bit systems the game ships for.
                if (format != 32 || count < 4) return null;
                var values = (long*)data;
                var work = new DesktopRect((int)values[0], (int)values[1], (int)values[2], (int)values[3]);
                var cut = work.Intersect(monitor);
                return cut.width > 0 ? cut : null;
            }
            finally
            {
                _ = XFree(data);
            }
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, int delete, ulong type,
        out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    // --- Windows: the work rectangle of the monitor nearest to the monitor's centre. GLFW makes the process aware of
    // each monitor's scale, so these are the same pixels GLFW places windows in.
    private static DesktopRect? Windows(DesktopRect monitor)
    {
        var centre = new Point { x = monitor.x + (monitor.width / 2), y = monitor.y + (monitor.height / 2) };
        const uint DefaultToNearest = 2;
        var handle = MonitorFromPoint(centre, DefaultToNearest);
        if (handle == IntPtr.Zero) return null;
        var info = new MonitorInfo { size = (uint)sizeof(MonitorInfo) };
        if (GetMonitorInfoW(handle, ref info) == 0) return null;
        var work = info.work;
        return new DesktopRect(work.left, work.top, work.right - work.left, work.bottom - work.top);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Point
    {
        public int x, y;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Box
    {
        public int left, top, right, bottom;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MonitorInfo
    {
        public uint size;
        public Box monitor;
        public Box work;
        public uint flags;
    }

    [LibraryImport("user32.dll")]
    private static partial IntPtr MonitorFromPoint(Point point, uint flags);

    [LibraryImport("user32.dll")]
    private static partial int GetMonitorInfoW(IntPtr monitor, ref MonitorInfo info);
}
