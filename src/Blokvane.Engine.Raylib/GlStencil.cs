using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Blokvane.Engine.Raylib;

/// <summary>
/// The stencil calls of OpenGL, which Raylib's rlgl leaves out and the flat shadows need. They come from the GL loader
/// Raylib itself filled when the window opened (its function pointers are exported from the native library), or else
/// from the system's GL library, which exports these GL 1.0 calls itself.
/// </summary>
internal static unsafe class GlStencil
{
    public const uint Always = 0x0207, Equal = 0x0202;
    public const uint Keep = 0x1E00, Replace = 0x1E01, Invert = 0x150A;
    private const uint StencilTest = 0x0B90, StencilBufferBit = 0x0400, DepthBufferBit = 0x0100, ColorBufferBit = 0x4000;

    private static delegate* unmanaged<uint, void> s_enable;
    private static delegate* unmanaged<uint, void> s_disable;
    private static delegate* unmanaged<uint, int, uint, void> s_func;
    private static delegate* unmanaged<uint, uint, uint, void> s_op;
    private static delegate* unmanaged<uint, void> s_mask;
    private static delegate* unmanaged<uint, void> s_clear;

    /// <summary>Whether every call was found.</summary>
    public static bool loaded { get; private set; }

    /// <summary>Finds the calls; needs the window's GL context. Returns whether they are all there.</summary>
    public static bool Load()
    {
        if (loaded) return true;
        NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out var raylib);
        nint system = 0;
        foreach (var name in OperatingSystem.IsWindows() ? ["opengl32.dll"] : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"] : new[] { "libGL.so.1", "libGL.so" })
            if (NativeLibrary.TryLoad(name, out system)) break;
        nint Find(string function)
        {
            // Raylib's loader keeps each call in a variable named after it; the variable holds the call's address.
            if (raylib != 0 && NativeLibrary.TryGetExport(raylib, "glad_" + function, out var slot) && *(nint*)slot != 0) return *(nint*)slot;
            return system != 0 && NativeLibrary.TryGetExport(system, function, out var fn) ? fn : 0;
        }
        s_enable = (delegate* unmanaged<uint, void>)Find("glEnable");
        s_disable = (delegate* unmanaged<uint, void>)Find("glDisable");
        s_func = (delegate* unmanaged<uint, int, uint, void>)Find("glStencilFunc");
        s_op = (delegate* unmanaged<uint, uint, uint, void>)Find("glStencilOp");
        s_mask = (delegate* unmanaged<uint, void>)Find("glStencilMask");
        s_clear = (delegate* unmanaged<uint, void>)Find("glClear");
        loaded = s_enable != null && s_disable != null && s_func != null && s_op != null && s_mask != null && s_clear != null;
        return loaded;
    }

    public static void Enable() => s_enable(StencilTest);

    public static void Disable() => s_disable(StencilTest);

    /// <summary>
    /// Clears colour, depth and stencil inside the current scissor in one call: depth and stencil share a buffer, and
    /// clearing only one of them makes software GL read and write every pixel of it to keep the other.
    /// </summary>
    public static void ClearAll()
    {
        s_mask(0xFF);
        s_clear(ColorBufferBit | DepthBufferBit | StencilBufferBit);
    }

    /// <summary>The test: the fragment passes when (<paramref name="reference"/> &amp; mask) compares so with (stencil &amp; mask).</summary>
    public static void Func(uint test, int reference, uint mask = 0xFF) => s_func(test, reference, mask);

    /// <summary>What a fragment that fails the stencil, fails the depth test, or passes both does to the stencil.</summary>
    public static void Op(uint stencilFail, uint depthFail, uint pass) => s_op(stencilFail, depthFail, pass);

    /// <summary>The stencil bits a passing fragment may change.</summary>
    public static void WriteMask(uint mask) => s_mask(mask);
}
