using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Tarn;
using Tarn.AutoPlay;

namespace Blokvane.Tests.Flow;

/// <summary>
/// Every static of the game goes back to what a fresh process has when the game boots: a static that play changes
/// and the reset forgets would leak from one test (or one boot) into the next.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class StaticStateTests
{
    [Fact]
    public void After_levels_are_played_the_reset_puts_every_static_of_the_game_back_as_a_fresh_start_has_it()
    {
        var fresh = FreshStart();

        using (var game = new GameHarness())
        {
            LevelPlaythrough.BootGame(game.host);
            Assert.True(LevelPlaythrough.Play(game.host, 1).finished);
            LevelPlaythrough.LoadLevel("008", boss: false);
            Assert.True(LevelPlaythrough.Play(game.host, 3).finished);
        }
        GameStatics.ResetAll();
        var now = StaticSnapshot.Of(typeof(GameStatics).Assembly);

        var differences = fresh.Keys.Union(now.Keys)
            .Where(k => fresh.GetValueOrDefault(k) != now.GetValueOrDefault(k))
            .Select(k => $"{k}: fresh {fresh.GetValueOrDefault(k) ?? "(none)"}, after the reset {now.GetValueOrDefault(k) ?? "(none)"}")
            .ToList();
        Assert.True(differences.Count == 0, "statics the reset leaves changed:\n" + string.Join("\n", differences));
    }

    /// <summary>The game's statics in a process of their own, as a boot finds them: loaded anew, then reset once.</summary>
    private static Dictionary<string, string> FreshStart()
    {
        var context = new FreshContext();
        try
        {
            var game = context.LoadFromAssemblyPath(typeof(GameStatics).Assembly.Location);
            game.GetType(typeof(GameStatics).FullName!, throwOnError: true)!
                .GetMethod(nameof(GameStatics.ResetAll))!.Invoke(null, null);
            return StaticSnapshot.Of(game);
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>Loads the game and its engine anew from the test's folder; the framework and xunit are shared.</summary>
    private sealed class FreshContext() : AssemblyLoadContext("fresh game", isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName name)
        {
            var path = Path.Combine(AppContext.BaseDirectory, name.Name + ".dll");
            return name.Name!.StartsWith("Blokvane", StringComparison.Ordinal) && File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }
}

/// <summary>Every static field of an assembly's own types, each written as a text that two loads can compare.</summary>
internal static class StaticSnapshot
{
    private const int Depth = 3;

    public static Dictionary<string, string> Of(Assembly assembly)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var type in assembly.GetTypes())
        {
            // Compiler-made types (lambda caches, iterators) hold no state of the game's.
            if (type.Name.Contains('<', StringComparison.Ordinal) || type.IsGenericTypeDefinition) continue;
            RuntimeHelpers.RunClassConstructor(type.TypeHandle);
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsLiteral) continue;
                result[type.FullName + "." + field.Name] = Describe(field.GetValue(null), Depth);
            }
        }
        return result;
    }

    /// <summary>What a value holds, as far as it matters to the game: numbers and texts, the sizes and items of
    /// collections, and for other objects their kind and their public fields.</summary>
    private static string Describe(object? value, int depth)
    {
        switch (value)
        {
            case null: return "null";
            case string s: return '"' + s + '"';
            case Delegate d: return "delegate " + d.Method.DeclaringType?.Name + "." + d.Method.Name;
            case IFormattable f when value.GetType().IsPrimitive || value.GetType().IsEnum || value is decimal:
                return f.ToString(null, CultureInfo.InvariantCulture);
            case bool b: return b ? "true" : "false";
            case IDictionary map:
                if (depth == 0) return $"map of {map.Count}";
                var entries = new List<string>();
                foreach (DictionaryEntry e in map) entries.Add(Describe(e.Key, depth - 1) + "=" + Describe(e.Value, depth - 1));
                entries.Sort(StringComparer.Ordinal);
                return "{" + string.Join(", ", entries) + "}";
            case IEnumerable items:
                var list = new List<string>();
                foreach (var item in items) list.Add(depth == 0 ? "·" : Describe(item, depth - 1));
                return "[" + string.Join(", ", list) + "]";
        }
        var type = value.GetType();
        if (depth == 0 || !type.IsValueType && type.Namespace is "Blokvane.Engine" or "Blokvane.Engine.Rendering" or "Blokvane.Engine.UI")
            return type.Name;
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public)
            .Select(f => f.Name + ":" + Describe(f.GetValue(value), depth - 1));
        return type.Name + "(" + string.Join(", ", fields) + ")";
    }
}
