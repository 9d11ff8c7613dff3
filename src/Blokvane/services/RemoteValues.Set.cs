namespace Tarn;

/// <summary>Reads every remote value in one pass into the typed fields the rest of the game reads.</summary>
public static partial class RemoteValues
{
    public static void SetRemoteValues()
    {
        ParseLevelOrder();
        ParseThemeSet();
        ConfigureController();

        AdminTheme = ReadTheme("theme_admin", DEFAULT_ADMIN_THEME);
        TutorialTheme = GetStringValue("theme_tutorial", DEFAULT_TUTORIAL_THEME);
        GridSize = GetIntValue("grid_size", DEFAULT_GRID_SIZE, RemoteRanges.GridSize) / 10f;
        GridLineThickness = GetIntValue("grid_line_thickness", DEFAULT_GRID_LINE_THICKNESS, RemoteRanges.GridLineThickness);
        InterstitialCooldown = GetIntValue("interstitial_cooldown", DEFAULT_INTERSTITIAL_COOLDOWN, RemoteRanges.AdSeconds);
        AdIntervalChange = GetIntValue("ad_interval_change", DEFAULT_AD_INTERVAL_CHANGE, RemoteRanges.AdSeconds);
        MaxAdInterval = GetIntValue("max_ad_interval", DEFAULT_MAX_AD_INTERVAL, RemoteRanges.AdSeconds);
        InitialNoAd = GetIntValue("initial_noad", DEFAULT_INITIAL_NO_AD, RemoteRanges.InitialNoAd);
        FriendBlockSize = GetIntValue("friend_block_size", DEFAULT_FRIEND_BLOCK_SIZE, RemoteRanges.FriendBlockSize) / 100f;
        ShadowsActive = GetBoolValue("shadows_active", DEFAULT_SHADOWS_ACTIVE);
    }

    /// <summary>Type 0 or below: free drag; 1: locks to an axis and unlocks easily; 2 or more: locks firmly.</summary>
    public static void ConfigureController()
    {
        int type = GetIntValue("controller_type", DEFAULT_CONTROLLER_TYPE);
        ControllerCanLock = type > 0;
        ControllerEasyUnlock = type == 1;
        ControllerFlow = GetIntValue("controller_flow", DEFAULT_CONTROLLER_FLOW, RemoteRanges.ControllerFlow) / 10f;
    }
}
