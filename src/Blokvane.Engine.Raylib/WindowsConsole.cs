using System.Runtime.InteropServices;

namespace Blokvane.Engine.Raylib;

/// <summary>
/// The Windows build is a GUI program: a double-click opens no console window. Started from a console, it joins that
/// console, so that its messages (a mistake on the command line, --help, --version) still reach the player there.
/// Output that is already redirected (to a file or a pipe) is left where it goes.
/// </summary>
public static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutput = -11, StdError = -12;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        bool outMissing = GetStdHandle(StdOutput) == IntPtr.Zero, errMissing = GetStdHandle(StdError) == IntPtr.Zero;
        if (!outMissing && !errMissing) return;
        if (!AttachConsole(AttachParentProcess)) return;
        // The console's own output: streams opened now find it through the handles the attach set.
        if (outMissing) Console.SetOut(new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true });
        if (errMissing) Console.SetError(new StreamWriter(Console.OpenStandardError()) { AutoFlush = true });
    }

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetStdHandle(int handle);
}
