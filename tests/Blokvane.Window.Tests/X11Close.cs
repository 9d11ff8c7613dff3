using System.Runtime.InteropServices;

namespace Blokvane.Window.Tests;

/// <summary>
/// Asks an X window to close the way a window manager's close button does: a WM_DELETE_WINDOW client message. Under
/// Xvfb there is no window manager to press the button, so the test sends the message itself.
/// </summary>
internal static unsafe partial class X11Close
{
    private const int ClientMessage = 33;

    /// <param name="displayName">The X display the window is on (":N"); null for the one DISPLAY names.</param>
    public static void Send(ulong window, string? displayName = null)
    {
        var display = XOpenDisplay(displayName);
        if (display == IntPtr.Zero) throw new InvalidOperationException("cannot open the X display");
        try
        {
            ulong protocols = XInternAtom(display, "WM_PROTOCOLS", 0);
            ulong delete = XInternAtom(display, "WM_DELETE_WINDOW", 0);
            // XClientMessageEvent inside the 192-byte XEvent union, as laid out on 64-bit Linux.
            var ev = stackalloc byte[192];
            new Span<byte>(ev, 192).Clear();
            *(int*)ev = ClientMessage;
            *(int*)(ev + 16) = 1;            // send_event
            *(IntPtr*)(ev + 24) = display;
            *(ulong*)(ev + 32) = window;
            *(ulong*)(ev + 40) = protocols;  // message_type
            *(int*)(ev + 48) = 32;           // format
            *(ulong*)(ev + 56) = delete;     // data.l[0]
            if (XSendEvent(display, window, 0, 0, ev) == 0) throw new InvalidOperationException("XSendEvent failed");
            // Neither call reports anything to act on here: a failed send was caught above.
            _ = XFlush(display);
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
    private static partial int XSendEvent(IntPtr display, ulong window, int propagate, long mask, byte* ev);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
