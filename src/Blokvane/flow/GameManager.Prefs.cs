namespace Tarn;

/// <summary>The progress counters kept in the settings store; every setter writes at once.</summary>
public sealed partial class GameManager
{
    private const string LEVEL_KEY = "level";
    private const string BOSS_LEVEL_KEY = "bossLevel";
    private const string NEXT_LEVEL_WITH_BOSS_KEY = "nextLevelWithBoss";

    /// <summary>
    /// The highest level counter play can reach: a level takes half a minute at the very least, so a million is
    /// more than a year of play without a pause. A stored counter beyond it comes from an edited or damaged file, and
    /// near the top of the integers the boss schedule's additions would wrap round.
    /// </summary>
    public const int MAX_LEVEL = 1_000_000;

    private static ISettingsStore Settings => GameServices.required.settings;

    /// <summary>−1 (the tutorial) on a first launch.</summary>
    public static int PrefGetLevel() => Reachable(LEVEL_KEY, Settings.GetInt(LEVEL_KEY, -1), -1, MAX_LEVEL);

    public static void PrefSetLevel(int level) => Settings.SetInt(LEVEL_KEY, level);

    /// <summary>At most one boss level comes before each normal level.</summary>
    public static int PrefGetBossLevel() => Reachable(BOSS_LEVEL_KEY, Settings.GetInt(BOSS_LEVEL_KEY, 0), 0, MAX_LEVEL);

    public static void PrefSetBossLevel(int bossLevel) => Settings.SetInt(BOSS_LEVEL_KEY, bossLevel);

    /// <summary>
    /// Absent: the first boss interval, so with the built-in intervals no boss level comes. The schedule never lies
    /// more than one interval past the furthest level.
    /// </summary>
    public static int PrefGetNextLevelForBoss()
    {
        var intervals = RemoteValues.BossLevelIntervals;
        int furthest = MAX_LEVEL + intervals.Max();
        return Reachable(NEXT_LEVEL_WITH_BOSS_KEY, Settings.GetInt(NEXT_LEVEL_WITH_BOSS_KEY, intervals[0]), 0, furthest);
    }

    public static void PrefSetNextLevelForBoss(int level) => Settings.SetInt(NEXT_LEVEL_WITH_BOSS_KEY, level);

    /// <summary>
    /// A stored counter held to what play can reach; the log names the key when it was not. Below its first value a
    /// counter would index the level orders from the wrong end, so it starts over there.
    /// </summary>
    private static int Reachable(string key, int stored, int lowest, int highest)
    {
        if (stored >= lowest && stored <= highest) return stored;
        int used = Math.Clamp(stored, lowest, highest);
        GameServices.current?.log.Warning($"Settings key \"{key}\" holds {stored}, outside what play can reach ({lowest} to {highest}); {used} is used.");
        return used;
    }
}
