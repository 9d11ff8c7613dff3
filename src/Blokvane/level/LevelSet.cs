namespace Tarn;

/// <summary>The levels the game can ask for: the tutorial, the fallback range and the built-in level and boss orders.</summary>
public static class LevelSet
{
    public const string Tutorial = LevelGenerator.TUTORIAL_LEVEL;

    /// <summary>The normal levels a missing level falls back to, and so the levels any boss level may follow.</summary>
    public static IEnumerable<string> FallbackLevels() =>
        Enumerable.Range(LevelGenerator.FALLBACK_FIRST_LEVEL, LevelGenerator.FALLBACK_LAST_LEVEL - LevelGenerator.FALLBACK_FIRST_LEVEL + 1)
            .Select(i => i.ToString("000", System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Tutorial, the fallback range, the built-in level and boss orders: every level the game can reach.</summary>
    public static IEnumerable<string> Reachable()
    {
        var set = new SortedSet<string>(StringComparer.Ordinal) { Tutorial };
        foreach (var l in FallbackLevels()) set.Add(l);
        foreach (var l in RemoteValues.DefaultLevelOrder.TrimSplit('|')) set.Add(l);
        foreach (var l in RemoteValues.DefaultBossLevelOrder.TrimSplit('|')) set.Add(l);
        return set;
    }

    /// <summary>The boss levels of the built-in boss order, each once.</summary>
    public static IEnumerable<string> BossLevels() => RemoteValues.DefaultBossLevelOrder.TrimSplit('|').Distinct();

    public static bool IsBoss(string level) => BossLevels().Contains(level);
}
