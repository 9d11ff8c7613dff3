/*
 * Holds the tunables as shared static fields, which SetRemoteValues fills in one pass together
 * with ParseLevelOrder, ParseThemeSet and ConfigureController. Until that call they are empty,
 * null, zero or false rather than the built-in defaults, so it has to run before play reads them.
 */
namespace Tarn;

/// <summary>Every tunable taken from the remote configuration, with built-in defaults.</summary>
public static partial class RemoteValues
{
    public static string[] LevelOrder = Array.Empty<string>();
    public static string[] BossLevelOrder = Array.Empty<string>();
    /// <summary>
    /// Equals BOSS_LEVEL_INTERVAL, which ParseLevelOrder assigns; change both together, and the
    /// copy in ResetStatics.
    /// </summary>
    public static int[] BossLevelIntervals = [99999999];
    public static Theme? AdminTheme;
    public static List<Theme> Themes = new();
    public static List<Theme> BossThemes = new();
    public static string TutorialTheme = "";
    public static bool ControllerCanLock;
    public static bool ControllerEasyUnlock;
    /// <summary>
    /// Remote tenths divided by 10: the default 135 gives 13.5, and the allowed 50 to 300 gives 5
    /// to 30.
    /// </summary>
    public static float ControllerFlow;
    public static float GridSize;
    public static float GridLineThickness;
    /// <summary>
    /// In cells, from remote hundredths: 100 gives 1.
    /// </summary>
    public static float FriendBlockSize;
    public static bool ShadowsActive;
    public static int InterstitialCooldown;
    public static int AdIntervalChange;
    public static int MaxAdInterval;
    public static int InitialNoAd;

    /// <summary>
    /// Repeats the field initialisers by hand, so a new field needs a line here too or its value
    /// outlives the reset.
    /// </summary>
    internal static void ResetStatics()
    {
        LevelOrder = Array.Empty<string>();
        BossLevelOrder = Array.Empty<string>();
        BossLevelIntervals = [99999999];
        AdminTheme = null;
        Themes = new List<Theme>();
        BossThemes = new List<Theme>();
        TutorialTheme = "";
        ControllerCanLock = false;
        ControllerEasyUnlock = false;
        ControllerFlow = 0;
        GridSize = 0;
        GridLineThickness = 0;
        FriendBlockSize = 0;
        ShadowsActive = false;
        InterstitialCooldown = 0;
        AdIntervalChange = 0;
        MaxAdInterval = 0;
        InitialNoAd = 0;
        // Drops a version function set by a test, which would otherwise keep deciding the level
        // order gate.
        appVersion = static () => GameLauncher.AppVersion;
    }
}
