namespace Tarn;

/// <summary>The built-in defaults, used whenever the remote configuration cannot answer.</summary>
public static partial class RemoteValues
{
    private const string DEFAULT_ADMIN_THEME = "#FFFF01,#FFAF1C,#353535,#B5B5B5";
    private const string DEFAULT_TUTORIAL_THEME = "#10B300,#FFFFFF,#4EEF0D,#353535,#6DC1FD";
    private const string DEFAULT_LEVEL_ORDER = "001|002|003|004|005|006|007|008|009|010|012|019|011|025|014|023|016|017|028|029|021|027|020|018|015|024|026|013|022";
    private const string DEFAULT_BOSS_LEVEL_ORDER = "944|945|603|600|604|601|602|605|606|607|608|609|610|611|612|613|614|615|616|617|618|619";
    private const string DEFAULT_BOSS_LEVEL_INTERVAL = "3";
    private const string DEFAULT_CHOSEN_THEME_SET = "03";
    private const string DEFAULT_CHOSEN_BOSS_THEME_SET = "90";
    private const string DEFAULT_THEME_SET = "30,31,32,33,34";
    private const string DEFAULT_THEME = "#FFFF01,#FFAF1C,#353535,#B5B5B5";
    private const string DEFAULT_HIGH_VERSION_NUMBER = "9.0.0";
    private const int DEFAULT_CONTROLLER_FLOW = 135;
    private const int DEFAULT_GRID_SIZE = 10;
    private const int DEFAULT_GRID_LINE_THICKNESS = 5;
    private const int DEFAULT_CONTROLLER_TYPE = 1;
    private const int DEFAULT_FRIEND_BLOCK_SIZE = 100;
    private const int DEFAULT_INTERSTITIAL_COOLDOWN = 150;
    private const int DEFAULT_AD_INTERVAL_CHANGE = 30;
    private const int DEFAULT_MAX_AD_INTERVAL = 240;
    private const int DEFAULT_INITIAL_NO_AD = 20;
    private const bool DEFAULT_SHADOWS_ACTIVE = true;

    /// <summary>The built-in level order, for tools that check every level it names exists.</summary>
    internal static string DefaultLevelOrder => DEFAULT_LEVEL_ORDER;

    /// <summary>The built-in boss level order.</summary>
    internal static string DefaultBossLevelOrder => DEFAULT_BOSS_LEVEL_ORDER;

    /// <summary>Next boss level far beyond any real progress: boss levels come only from a lower stored counter.</summary>
    private const int BOSS_LEVEL_INTERVAL = 99999999;
}
