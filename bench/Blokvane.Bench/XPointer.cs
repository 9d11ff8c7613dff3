using System.Runtime.InteropServices;

namespace Blokvane.Bench;

/// <summary>
/// Moves the X server's pointer with real input events (the XTest extension), as a mouse would: the event reaches the
/// server when <see cref="MoveTo"/> returns, so the caller's clock reading right after it is the move's time.
/// </summary>
internal sealed partial class XPointer : IDisposable
{
    private const string X11 = "libX11.so.6", Xtst = "libXtst.so.6";

    private nint _display;

    private XPointer(nint display) => _display = display;

    /// <summary>The display of DISPLAY, or null when it cannot be opened or has no XTest.</summary>
    public static XPointer? Open()
    {
        nint display;
        try
        {
            display = XOpenDisplay(0);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        if (display == 0) return null;
        try
        {
            if (XTestQueryExtension(display, out _, out _, out _, out _) != 0) return new XPointer(display);
        }
        catch (DllNotFoundException)
        {
        }
        _ = XCloseDisplay(display);
        return null;
    }

    /// <summary>Moves the pointer to a point of the root window and waits until the server has it.</summary>
    public void MoveTo(int x, int y)
    {
        if (XTestFakeMotionEvent(_display, -1, x, y, 0) == 0) throw new InvalidOperationException("the X server refused a pointer move");
        _ = XSync(_display, 0);
    }

    /// <summary>Presses or releases the left button where the pointer is.</summary>
    public void Button(bool down)
    {
        if (XTestFakeButtonEvent(_display, 1, down ? 1 : 0, 0) == 0) throw new InvalidOperationException("the X server refused a button event");
        _ = XSync(_display, 0);
    }

    public void Dispose()
    {
        if (_display == 0) return;
        _ = XCloseDisplay(_display);
        _display = 0;
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial int XSync(nint display, int discard);

    [LibraryImport(Xtst)]
    private static partial int XTestQueryExtension(nint display, out int eventBase, out int errorBase, out int major, out int minor);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);
}
