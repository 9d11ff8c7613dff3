using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Blokvane.Engine.Raylib;

/// <summary>
/// Routes Raylib's own log into the engine log. Raylib hands over a printf format and a va_list, so the line is
/// formatted by the C library's vsnprintf. Warnings and errors always pass; of the chatty start-up lines only the
/// facts worth keeping (display, GL renderer and version, the window) pass.
/// </summary>
internal static unsafe class RaylibLog
{
    private static readonly string[] KeptInfoPrefixes = ["DISPLAY:", "GL: OpenGL device information", "    > Vendor", "    > Renderer", "    > Version", "    > GLSL", "GLFW:", "FBO:", "FONT:"];
    private static EngineLog? s_target;
    private static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> s_vsnprintf;
    private static bool s_installed;

    /// <summary>Sends Raylib's lines to the log until <see cref="Detach"/>.</summary>
    public static void Attach(EngineLog log)
    {
        s_target = log;
        if (s_installed) return;
        s_vsnprintf = FindVsnprintf();
        RL.SetTraceLogLevel(TraceLogLevel.Info);
        RL.SetTraceLogCallback(&OnLine);
        s_installed = true;
    }

    /// <summary>Drops Raylib's lines from now on (the callback stays installed; Raylib keeps calling it).</summary>
    public static void Detach() => s_target = null;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLine(int level, sbyte* format, sbyte* args)
    {
        var log = s_target;
        if (log is null || format is null) return;
        try
        {
            var text = Format(format, args);
            var lvl = (TraceLogLevel)level;
            if (lvl >= TraceLogLevel.Warning) DisplayLoss.OnRaylibLine(text);
            if (lvl >= TraceLogLevel.Error) log.Error("raylib: " + text);
            else if (lvl == TraceLogLevel.Warning) log.Warning("raylib: " + text);
            else if (lvl == TraceLogLevel.Info && IsKept(text)) log.Info("raylib: " + text);
        }
        catch (Exception)
        {
            // An exception must never unwind into native code; a lost log line is the lesser harm.
        }
    }

    private static bool IsKept(string text)
    {
        foreach (var p in KeptInfoPrefixes) if (text.StartsWith(p, StringComparison.Ordinal)) return true;
        return false;
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        if (s_vsnprintf is null) return new string(format);
        const int Size = 1024;
        byte* buffer = stackalloc byte[Size];
        int n = s_vsnprintf(buffer, Size, format, args);
        if (n < 0) return new string(format);
        return System.Text.Encoding.UTF8.GetString(buffer, Math.Min(n, Size - 1));
    }

    private static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> FindVsnprintf()
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["ucrtbase.dll", "msvcrt.dll"]
            : OperatingSystem.IsMacOS() ? ["/usr/lib/libSystem.dylib"]
            : ["libc.so.6", "libc.so"];
        foreach (var lib in libraries)
        {
            if (!NativeLibrary.TryLoad(lib, out var handle)) continue;
            if (NativeLibrary.TryGetExport(handle, "vsnprintf", out var fn))
                return (delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int>)fn;
        }
        return null;
    }
}
