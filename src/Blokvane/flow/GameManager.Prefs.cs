using Blokvane.Engine;

namespace Tarn;

/// <summary>The progress counters kept in the settings store; every setter writes at once.</summary>
public sealed partial class GameManager
{
    private const string LEVEL_KEY = "level";
    private const string BOSS_LEVEL_KEY = "bossLevel";
    private const string NEXT_LEVEL_WITH_BOSS_KEY = "nextLevelWithBoss";

    private static ISettingsStore Settings => GameServices.required.settings;

    /// <summary>−1 (the tutorial) on a first launch.</summary>
    public static int PrefGetLevel() => Settings.GetInt(LEVEL_KEY, -1);

    public static void PrefSetLevel(int level) => Settings.SetInt(LEVEL_KEY, level);

    public static int PrefGetBossLevel() => Settings.GetInt(BOSS_LEVEL_KEY, 0);

    public static void PrefSetBossLevel(int bossLevel) => Settings.SetInt(BOSS_LEVEL_KEY, bossLevel);

    /// <summary>Absent: the first boss interval, so with the built-in intervals no boss level comes.</summary>
    public static int PrefGetNextLevelForBoss() => Settings.GetInt(NEXT_LEVEL_WITH_BOSS_KEY, RemoteValues.BossLevelIntervals[0]);

    public static void PrefSetNextLevelForBoss(int level) => Settings.SetInt(NEXT_LEVEL_WITH_BOSS_KEY, level);
}
