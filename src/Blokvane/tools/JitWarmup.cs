using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tarn;

/// <summary>
/// Compiles the game's own methods on a thread of its own while the window opens and the splash is up, so the first
/// time a frame calls one it runs at once instead of waiting for the JIT. Generic methods and those of generic types
/// are left out (they compile per instantiation, on first use); so are methods without a body.
/// </summary>
public static class JitWarmup
{
    /// <summary>
    /// Starts compiling, in this order, the engine, the window backend, the graphics bindings it calls (found by name:
    /// the game itself does not name them) and the game; returns at once.
    /// </summary>
    /// <remarks>A build compiled ahead of time has no JIT to warm: there it starts nothing.</remarks>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Warming only: a member trimming removed is one nothing calls, so it needs no compiling.")]
    public static Thread? StartForWindow()
    {
        if (!RuntimeFeature.IsDynamicCodeSupported) return null;
        var thread = new Thread(() =>
        {
            var backend = typeof(Blokvane.Engine.Raylib.RaylibBackend).Assembly;
            var bindings = backend.GetReferencedAssemblies().Where(a => a.Name == "Raylib-cs").Select(Assembly.Load);
            Compile([typeof(Blokvane.Engine.Runtime).Assembly, backend, .. bindings, typeof(JitWarmup).Assembly]);
        })
        { IsBackground = true, Name = "jit warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return thread;
    }

    /// <summary>Compiles every plain method of the assemblies; returns how many were compiled.</summary>
    [RequiresUnreferencedCode("Walks every type and method of the assemblies; members trimming removed are not warmed.")]
    public static int Compile(IEnumerable<Assembly> assemblies)
    {
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        int compiled = 0;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t is not null).ToArray()!;
            }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null) continue;
                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                        compiled++;
                    }
                    catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or FileNotFoundException or InvalidOperationException or NotSupportedException or MissingMethodException)
                    {
                        // Some methods cannot be compiled ahead of their first call; they compile then, as always.
                    }
                }
            }
        }
        return compiled;
    }
}
