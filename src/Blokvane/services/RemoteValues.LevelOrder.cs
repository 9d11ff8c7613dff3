namespace Tarn;

/// <summary>
/// The level orders. A running app adopts a new remote order only when its own version qualifies; the adopted order is
/// copied into the settings store, and the game always plays from that copy (or the built-in order).
/// </summary>
public static partial class RemoteValues
{
    private const string LEVEL_ORDER_KEY = "level_order";
    private const string BOSS_LEVEL_ORDER_KEY = "boss_level_order";
    private const string BOSS_LEVEL_INTERVAL_KEY = "boss_level_interval";

    /// <summary>The app's own version for the gate; the assembly's informational version unless a test sets it.</summary>
    internal static Func<string> appVersion = static () => GameLauncher.AppVersion;

    public static void ParseLevelOrder()
    {
        var lastText = GetStringValue("app_version", DEFAULT_HIGH_VERSION_NUMBER);
        var modifyText = GetStringValue("modify_version", DEFAULT_HIGH_VERSION_NUMBER);
        var actualText = appVersion();
        var remoteOrder = GetStringValue("png_level_order", DEFAULT_LEVEL_ORDER);
        GameServices.current?.log.Info(remoteOrder);

        if (VersionGatePasses(lastText, modifyText, actualText))
        {
            PrefSetLevelOrder(GetStringValue("png_level_order", DEFAULT_LEVEL_ORDER));
            PrefSetBossLevelOrder(GetStringValue("png_boss_level_order", DEFAULT_BOSS_LEVEL_ORDER));
            PrefSetBossLevelInterval(GetStringValue("boss_level_interval", DEFAULT_BOSS_LEVEL_INTERVAL));
        }

        LevelOrder = PrefGetLevelOrder().TrimSplit('|');
        BossLevelOrder = PrefGetBossLevelOrder().TrimSplit('|');
        BossLevelIntervals = [BOSS_LEVEL_INTERVAL];
    }

    /// <summary>
    /// The gate passes when the app is the last released version or at least the version from which the order applies.
    /// A version text that is not made of integers is reported and closes the gate, so the stored order stays.
    /// </summary>
    public static bool VersionGatePasses(string lastText, string modifyText, string actualText)
    {
        try
        {
            int last = VersionNumber(lastText, "last version");
            int modify = VersionNumber(modifyText, "modify version");
            int actual = VersionNumber(actualText, "actual version");
            return last == actual || actual >= modify;
        }
        catch (ArgumentException e)
        {
            GameServices.current?.log.Error($"Remote values: the version gate is closed because a version is not a number: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// One number from a dotted version: each part weighted as one decimal digit by its place, so "9.0.0" is 900 and
    /// "1.10.0" is 200 like "2.0.0".
    /// </summary>
    public static int VersionNumber(string version, string crashInfo)
    {
        var parts = version.Split('.');
        int number = 0;
        for (int i = 0; i < parts.Length; i++) number += parts[i].ToInt(crashInfo) * 10.ToPowerOf(parts.Length - 1 - i);
        return number;
    }

    private static ISettingsStore Settings => GameServices.required.settings;

    public static void PrefSetLevelOrder(string order) => Settings.SetString(LEVEL_ORDER_KEY, order);

    public static string PrefGetLevelOrder() => Settings.GetString(LEVEL_ORDER_KEY, DEFAULT_LEVEL_ORDER);

    public static void PrefSetBossLevelOrder(string order) => Settings.SetString(BOSS_LEVEL_ORDER_KEY, order);

    public static string PrefGetBossLevelOrder() => Settings.GetString(BOSS_LEVEL_ORDER_KEY, DEFAULT_BOSS_LEVEL_ORDER);

    public static void PrefSetBossLevelInterval(string interval) => Settings.SetString(BOSS_LEVEL_INTERVAL_KEY, interval);

    public static string PrefGetBossLevelInterval() => Settings.GetString(BOSS_LEVEL_INTERVAL_KEY, DEFAULT_BOSS_LEVEL_INTERVAL);
}
