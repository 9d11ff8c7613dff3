using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Blokvane.Engine.Raylib;

/// <summary>
/// Ends the process with one line and <see cref="NoDisplayException.ExitCode"/> when the display is lost after the
/// check before the window: Raylib goes on when its window library cannot open a window and then crashes in its GL
/// set-up on a function it never loaded, and Xlib ends the process on its own when the X server goes away. Neither can
/// be undone, so the reason is reported and the process ends there, before the crash.
/// </summary>
internal static unsafe class DisplayLoss
{
    /// <summary>Raylib's own lines (warnings) that say the window did not open: InitWindow goes on without one.</summary>
    private static readonly string[] FatalLines = ["GLFW: Failed to initialize GLFW", "GLFW: Failed to initialize Window", "GLAD: Cannot load OpenGL extensions"];

    /// <summary>
    /// The window library's errors that leave no window while one opens: no display (65550), no GL for it (65542), not
    /// the GL version asked for (65543), no pixel format (65545). Raylib does not stop at them: with no window it looks
    /// up the window's monitor and crashes before its own warning, so the error itself must end the opening.
    /// </summary>
    private static readonly string[] FatalErrors = ["65550", "65542", "65543", "65545"];

    private static EngineLog? s_log;
    private static Action<string>? s_report;
    private static string? s_lastError;
    private static bool s_xioInstalled;
    private static bool s_opening;
    private static int s_ending;

    /// <summary>
    /// From now on a lost display ends the process: the reason goes to <paramref name="report"/>, or to the log. The
    /// window is opening until <see cref="Opened"/>.
    /// </summary>
    public static void Watch(EngineLog log, Action<string>? report)
    {
        s_log = log;
        s_report = report;
        s_opening = true;
        InstallXioHandler();
    }

    /// <summary>The window is open: the window library's errors from now on are its own business.</summary>
    public static void Opened() => s_opening = false;

    /// <summary>Looks at one of Raylib's lines; ends the process when it says the window could not be opened.</summary>
    public static void OnRaylibLine(string text)
    {
        // The window library's own error comes first and says why ("X11: Failed to open display :1").
        const string ErrorPrefix = "GLFW: Error: ";
        if (text.StartsWith(ErrorPrefix, StringComparison.Ordinal))
        {
            int description = text.IndexOf("Description: ", StringComparison.Ordinal);
            s_lastError = description >= 0 ? text[(description + 13)..] : text[ErrorPrefix.Length..];
            if (s_opening && Array.Exists(FatalErrors, code => text.AsSpan(ErrorPrefix.Length).StartsWith(code, StringComparison.Ordinal)))
                End($"No display: the window could not be opened ({s_lastError}).");
            return;
        }
        foreach (var fatal in FatalLines)
        {
            if (!text.StartsWith(fatal, StringComparison.Ordinal)) continue;
            End($"No display: the window could not be opened ({s_lastError ?? text}).");
        }
    }

    /// <summary>Reports and ends the process; never returns. A second call (the report itself failing) ends it at once.</summary>
    public static void End(string why)
    {
        if (Interlocked.Exchange(ref s_ending, 1) == 0)
        {
            try
            {
                if (s_report is { } report) report(why);
                else s_log?.Error(why);
            }
            catch (Exception)
            {
                // The exit code still tells what happened.
            }
        }
        Exit(NoDisplayException.ExitCode);
    }

    /// <summary>
    /// Ends at once, without the runtime's shutdown: this runs inside Raylib's or Xlib's call, and a shutdown would
    /// unload libraries under the very code that called here. The log writes every line through at once.
    /// </summary>
    private static void Exit(int code)
    {
        if ((OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() || OperatingSystem.IsMacOS())
            && NativeLibrary.TryLoad(OperatingSystem.IsMacOS() ? "/usr/lib/libSystem.dylib" : "libc.so.6", out var libc)
            && NativeLibrary.TryGetExport(libc, "_exit", out var exit))
        {
            Console.Out.Flush();
            Console.Error.Flush();
            ((delegate* unmanaged[Cdecl]<int, void>)exit)(code);
        }
        Environment.Exit(code);
    }

    /// <summary>Xlib calls this when the connection to the X server breaks; after it returns, Xlib ends the process with code 1.</summary>
    private static void InstallXioHandler()
    {
        if (s_xioInstalled || !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryGetExport(x11, "XSetIOErrorHandler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int>, nint>)set)(&OnXioError);
        s_xioInstalled = true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnXioError(nint display)
    {
        End($"No display: the X server of DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")} went away.");
        return 0;
    }
}
