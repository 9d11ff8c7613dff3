using Tarn;

namespace Blokvane.Tools.Tests;

/// <summary>The tools lean on the game, never the other way: the player's game carries no web server.</summary>
public sealed class ToolsBoundaryTests
{
    [Fact]
    public void The_game_references_neither_the_tools_nor_ASP_NET_Core()
    {
        var references = typeof(GameManager).Assembly.GetReferencedAssemblies().Select(r => r.Name ?? "").ToList();
        Assert.Contains("Blokvane.Engine", references);
        Assert.DoesNotContain(references, r => r.StartsWith("Microsoft.AspNetCore", StringComparison.Ordinal) || r == "blokvane-tools");
        Assert.Null(typeof(GameManager).Assembly.GetType("Tarn.LevelServer"));
        Assert.Null(typeof(GameManager).Assembly.GetType("Tarn.LevelServerCommand"));
    }
}
