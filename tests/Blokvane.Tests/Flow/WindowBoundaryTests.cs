/*
 * Inspects the references recorded in the built assemblies, which list what the compiled code
 * really uses.
 */
using System.Reflection;
using Blokvane.Engine;
using Tarn;

namespace Blokvane.Tests.Flow;

/// <summary>Raylib stays inside the window backend: the game and the engine are built without it.</summary>
public sealed class WindowBoundaryTests
{
    public static TheoryData<string> FreeOfRaylib => new() { "Blokvane", "Blokvane.Engine" };

    [Theory]
    [MemberData(nameof(FreeOfRaylib))]
    public void The_game_and_the_engine_do_not_reference_the_window_library(string assembly)
    {
        // Single throws when no assembly has the given name, so a renamed one fails instead of
        // passing unchecked.
        var loaded = new[] { typeof(GameManager).Assembly, typeof(Runtime).Assembly }.Single(a => a.GetName().Name == assembly);
        Assert.DoesNotContain(loaded.GetReferencedAssemblies(), r => r.Name == "Raylib-cs");
    }

    [Fact]
    public void The_window_backend_is_where_the_window_library_is_used()
    {
        var backend = Assembly.Load("Blokvane.Engine.Raylib");
        // This also guards the name itself: under another library name the check above would pass
        // for nothing.
        Assert.Contains(backend.GetReferencedAssemblies(), r => r.Name == "Raylib-cs");
    }
}
