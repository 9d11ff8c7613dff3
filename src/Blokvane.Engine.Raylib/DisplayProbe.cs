using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Blokvane.Engine.Raylib;

/// <summary>
/// Tells whether a window can be opened. Raylib's InitWindow takes the whole process down when there is no display, so
/// the backend asks here first and refuses with a clear message instead.
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>Null when a display is there; otherwise why a window cannot be opened.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(wayland)
                ? "No display: neither DISPLAY nor WAYLAND_DISPLAY is set (run under a desktop session or xvfb-run)."
                : null;
        }
        return CheckX11(display);
    }

    /// <summary>How long Xlib may take to open a display that took the connection before the check gives up on it.</summary>
    public static readonly TimeSpan OpenLimit = TimeSpan.FromSeconds(5);

    /// <summary>A local X display (":N" or ":N.S") must answer on its socket; remote displays are taken on trust.</summary>
    internal static string? CheckX11(string display) => CheckX11(display, OpenLimit);

    internal static string? CheckX11(string display, TimeSpan openLimit)
    {
        if (!display.StartsWith(':')) return null;
        var number = display[1..];
        int dot = number.IndexOf('.', StringComparison.Ordinal);
        if (dot >= 0) number = number[..dot];
        if (!int.TryParse(number, out _)) return null;
        var socketPath = $"/tmp/.X11-unix/X{number}";
        if (!File.Exists(socketPath) && !Directory.Exists(socketPath))
            return $"No display: DISPLAY={display} but no X server socket at {socketPath}.";
        if (OperatingSystem.IsLinux() && TryConnectLinux(socketPath) is { } answered)
        {
            if (!answered) return $"No display: the X server of DISPLAY={display} does not answer on {socketPath}.";
        }
        else
        {
            try
            {
                using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Connect(new UnixDomainSocketEndPoint(socketPath));
            }
            catch (SocketException e)
            {
                return $"No display: the X server of DISPLAY={display} does not answer ({e.Message}).";
            }
        }
        // Xlib waits for the server's greeting without end: a server that takes the connection and never answers would
        // hold the start for ever, so Xlib is asked on a thread of its own, given up on after the limit.
        bool? opens = null;
        var check = new Thread(() => opens = OpensX11(display)) { IsBackground = true, Name = "Display check" };
        check.Start();
        if (!check.Join(openLimit))
            return $"No display: the X server of DISPLAY={display} took the connection but did not answer in {openLimit.TotalSeconds:0.#} s.";
        return opens == false ? $"No display: the X server of DISPLAY={display} refused the connection (not authorised, or full)." : null;
    }

    /// <summary>
    /// Whether Xlib can open the display, as the window library will: a server that answers may still refuse a client
    /// it has no authority for, and Raylib, refused, would go on without a window and crash. Null when Xlib is not
    /// there to ask (the window library will need it, and fail more plainly).
    /// </summary>
    private static unsafe bool? OpensX11(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var openFn) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var closeFn)) return null;
        // Xlib must hear of threads before anything else of it runs; the window library asks the same, later.
        if (NativeLibrary.TryGetExport(x11, "XInitThreads", out var threadsFn)) ((delegate* unmanaged[Cdecl]<int>)threadsFn)();
        var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
        nint handle;
        fixed (byte* p = name) handle = ((delegate* unmanaged[Cdecl]<byte*, nint>)openFn)(p);
        if (handle == 0) return false;
        // Kept open until the window has its own connection: an X server that resets when its last client leaves (Xvfb
        // does by default) would otherwise reset between this check and the window's opening, and break the window.
        s_closeDisplay = closeFn;
        if (Interlocked.Exchange(ref s_heldDisplay, handle) is var older and not 0) ((delegate* unmanaged[Cdecl]<nint, int>)closeFn)(older);
        return true;
    }

    private static nint s_heldDisplay, s_closeDisplay;

    /// <summary>Lets go of the connection the last check kept open, once the window holds one of its own.</summary>
    public static unsafe void ReleaseHeldConnection()
    {
        if (Interlocked.Exchange(ref s_heldDisplay, 0) is var held and not 0) ((delegate* unmanaged[Cdecl]<nint, int>)s_closeDisplay)(held);
    }
}

/// <summary>
/// The same check straight through the C library: loading the managed socket classes for it cost the game's start
/// some 15 ms, a third of what opening the window itself adds.
/// </summary>
public static partial class DisplayProbe
{
    private const int AfUnix = 1, SockStream = 1;

    /// <summary>Whether the socket answers; null when the C library's calls cannot be found.</summary>
    private static unsafe bool? TryConnectLinux(string path)
    {
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc)) return null;
        if (!NativeLibrary.TryGetExport(libc, "socket", out var socketFn) || !NativeLibrary.TryGetExport(libc, "connect", out var connectFn)
            || !NativeLibrary.TryGetExport(libc, "close", out var closeFn)) return null;
        var socket = (delegate* unmanaged[Cdecl]<int, int, int, int>)socketFn;
        var connect = (delegate* unmanaged[Cdecl]<int, byte*, int, int>)connectFn;
        var close = (delegate* unmanaged[Cdecl]<int, int>)closeFn;
        var name = System.Text.Encoding.UTF8.GetBytes(path);
        // struct sockaddr_un: a 16-bit family, then up to 108 bytes of path ending in NUL.
        if (name.Length >= 108) return null;
        byte* address = stackalloc byte[110];
        new Span<byte>(address, 110).Clear();
        *(ushort*)address = AfUnix;
        name.CopyTo(new Span<byte>(address + 2, 108));
        int fd = socket(AfUnix, SockStream, 0);
        if (fd < 0) return null;
        try
        {
            return connect(fd, address, 2 + name.Length + 1) == 0;
        }
        finally
        {
            close(fd);
        }
    }
}

/// <summary>Thrown before any Raylib call when no window can be opened.</summary>
public sealed class NoDisplayException(string message) : Exception(message)
{
    /// <summary>
    /// The exit code of a start without a display; also of a process whose display refused the window or went away
    /// after the check, which the backend ends itself (see <see cref="RaylibBackend.Open"/>).
    /// </summary>
    public const int ExitCode = 3;
}
