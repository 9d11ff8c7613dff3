using System.Globalization;
using System.Runtime.InteropServices;

namespace Tarn;

/// <summary>The languages the game speaks.</summary>
public enum Language
{
    /// <summary>The game's own texts, with Chinese button labels.</summary>
    Chinese,
    English,
}

/// <summary>Every fixed text the game shows, named once; <see cref="Texts"/> holds them per language.</summary>
public enum TextId
{
    DragHint,
    ContinueTitle,
    Continue,
    NoThanks,
    Ouch,
    EnemyWasHit,
    TapToContinue,
    Settings,
    PrivacyPolicy,
    TermsOfUse,
    RateUs,
    Close,
    NextLevel,
    Paused,
    Resume,
    RestartStep,
    Quit,
    Sound,
    Mute,
    Unmute,
    LanguageTitle,
    RateTitle,
    ReviewPlaceholder,
    Rate,
    MailUs,
    AdTag,
    AdBanner,
    AdTagline,
    PlayMoreLevels,
    RewardIn,
    NotSaving,
    AdCutLine,
    AdPictureTitle,
    AdPictureLine,
    AdPictureAction,
    AdPictureBanner,
    AdMachinesTitle,
    AdMachinesLine,
    AdMachinesAction,
    AdMachinesBanner,
    NewMachine,
    NewMachines,
    SawName,
    SawIntro,
    BuzzSawName,
    BuzzSawIntro,
    MasherName,
    MasherIntro,
    SanderName,
    SanderIntro,
    PressName,
    PressIntro,
    DragTitle,
    DragSmooth,
    DragCells,
    ReduceMotionOff,
    ReduceMotionOn,
    UiSize,
    Keys,
    ChangeKeys,
    KeysTitle,
    MoveLeft,
    MoveRight,
    MoveUp,
    MoveDown,
    PauseAction,
    MuteAction,
    ConfirmAction,
    BackAction,
    ResetKeys,
    Back,
    PressKeyFor,
    KeyTaken,
    KeyReserved,
    KeysReset,
    LevelReplaced,
}

/// <summary>
/// The texts of both languages, one table each, and the level labels built from them. The Chinese table keeps the
/// game's own HUD texts exactly as the original had them (the NUL characters take no room on screen).
/// </summary>
public static class Texts
{
    /// <summary>The language name of each choice, in its own script, as the settings panel offers it.</summary>
    public const string ChineseName = "中文";
    public const string EnglishName = "English";

    private static readonly Dictionary<TextId, string> Chinese = new()
    {
        [TextId.DragHint] = "拖动来移动",
        [TextId.ContinueTitle] = "继续？",
        [TextId.Continue] = "继续",
        [TextId.NoThanks] = "不用了",
        [TextId.Ouch] = "哎呀！",
        [TextId.EnemyWasHit] = "敌方方块被击中了。",
        [TextId.TapToContinue] = "点击继续",
        [TextId.Settings] = "设置",
        [TextId.PrivacyPolicy] = "隐私政策",
        [TextId.TermsOfUse] = "使用条款",
        [TextId.RateUs] = "给我们评分",
        [TextId.Close] = "关闭",
        [TextId.NextLevel] = "下一关",
        [TextId.Paused] = "暂停",
        [TextId.Resume] = "继续游戏",
        [TextId.RestartStep] = "重玩这一步",
        [TextId.Quit] = "退出",
        [TextId.Sound] = "声音",
        [TextId.Mute] = "静音",
        [TextId.Unmute] = "打开声音",
        [TextId.DragTitle] = "拖动",
        [TextId.DragSmooth] = "平滑",
        [TextId.DragCells] = "逐格",
        [TextId.ReduceMotionOff] = "减弱动态效果：关",
        [TextId.ReduceMotionOn] = "减弱动态效果：开",
        [TextId.LanguageTitle] = "语言",
        [TextId.RateTitle] = "喜欢这个游戏吗？",
        [TextId.ReviewPlaceholder] = "告诉我们你的想法",
        [TextId.Rate] = "评分",
        [TextId.MailUs] = "写信给我们",
        [TextId.AdTag] = "广告",
        [TextId.AdBanner] = "BLOKVANE - 每周都有新关卡",
        [TextId.AdTagline] = "切掉朋友，保住敌人。",
        [TextId.PlayMoreLevels] = "玩更多关卡",
        [TextId.RewardIn] = "奖励倒计时 ",
        [TextId.NotSaving] = "本次游戏的进度不会被保存",
        [TextId.AdCutLine] = "切断一处，整块都会掉落。",
        [TextId.AdPictureTitle] = "拼完这幅画",
        [TextId.AdPictureLine] = "保住的每个图形\n都会飞进画里。",
        [TextId.AdPictureAction] = "去拼一幅画",
        [TextId.AdPictureBanner] = "BLOKVANE - 三步拼成一幅画",
        [TextId.AdMachinesTitle] = "小心锯子！",
        [TextId.AdMachinesLine] = "锯子、冲压机和打磨机\n都在移动。",
        [TextId.AdMachinesAction] = "挑战锯子",
        [TextId.AdMachinesBanner] = "BLOKVANE - 你能躲开锯子吗？",
        [TextId.NewMachine] = "新机器",
        [TextId.NewMachines] = "新机器",
        [TextId.SawName] = "锯子",
        [TextId.SawIntro] = "旋转的锯片会切掉碰到它的每个方块。",
        [TextId.BuzzSawName] = "圆锯",
        [TextId.BuzzSawIntro] = "薄薄的锯片会切掉碰到它的每个方块。",
        [TextId.MasherName] = "碾碎机",
        [TextId.MasherIntro] = "带刺的滚筒会碾碎碰到它的每个方块。",
        [TextId.SanderName] = "打磨机",
        [TextId.SanderIntro] = "磨盘会磨掉推到它上面的每个方块。",
        [TextId.PressName] = "冲压机",
        [TextId.PressIntro] = "每次落下，都会压碎它下面的方块。",
        [TextId.UiSize] = "界面大小",
        [TextId.Keys] = "按键",
        [TextId.ChangeKeys] = "更改",
        [TextId.KeysTitle] = "按键设置",
        [TextId.MoveLeft] = "向左移动",
        [TextId.MoveRight] = "向右移动",
        [TextId.MoveUp] = "向上移动",
        [TextId.MoveDown] = "向下移动",
        [TextId.PauseAction] = "暂停",
        [TextId.MuteAction] = "静音",
        [TextId.ConfirmAction] = "确认",
        [TextId.BackAction] = "返回",
        [TextId.ResetKeys] = "恢复默认",
        [TextId.Back] = "返回",
        [TextId.PressKeyFor] = "请按一个键用于{0}，按原来的键则不变",
        [TextId.KeyTaken] = "{0} 已用于{1}",
        [TextId.KeyReserved] = "{0} 用于切换焦点，请换一个键",
        [TextId.KeysReset] = "已恢复默认按键",
        [TextId.LevelReplaced] = "这一关无法载入，换成了另一关",
    };

    private static readonly Dictionary<TextId, string> English = new()
    {
        [TextId.DragHint] = "DRAG TO MOVE",
        [TextId.ContinueTitle] = "CONTINUE?",
        [TextId.Continue] = "CONTINUE",
        [TextId.NoThanks] = "No thanks",
        [TextId.Ouch] = "OUCH!",
        [TextId.EnemyWasHit] = "The enemy block was hit.",
        [TextId.TapToContinue] = "TAP TO CONTINUE",
        [TextId.Settings] = "SETTINGS",
        [TextId.PrivacyPolicy] = "PRIVACY POLICY",
        [TextId.TermsOfUse] = "TERMS OF USE",
        [TextId.RateUs] = "RATE US",
        [TextId.Close] = "CLOSE",
        [TextId.NextLevel] = "NEXT LEVEL",
        [TextId.Paused] = "PAUSED",
        [TextId.Resume] = "RESUME",
        [TextId.RestartStep] = "RESTART STEP",
        [TextId.Quit] = "QUIT",
        [TextId.Sound] = "SOUND",
        [TextId.Mute] = "MUTE",
        [TextId.Unmute] = "SOUND ON",
        [TextId.DragTitle] = "DRAG",
        [TextId.DragSmooth] = "SMOOTH",
        [TextId.DragCells] = "BY CELLS",
        [TextId.ReduceMotionOff] = "REDUCE MOTION: OFF",
        [TextId.ReduceMotionOn] = "REDUCE MOTION: ON",
        [TextId.LanguageTitle] = "LANGUAGE",
        [TextId.RateTitle] = "Enjoying Blokvane?",
        [TextId.ReviewPlaceholder] = "Tell us what you think",
        [TextId.Rate] = "RATE",
        [TextId.MailUs] = "MAIL US",
        [TextId.AdTag] = "AD",
        [TextId.AdBanner] = "BLOKVANE - new levels every week",
        [TextId.AdTagline] = "Cut the friends,\nkeep the enemy.",
        [TextId.PlayMoreLevels] = "PLAY MORE LEVELS",
        [TextId.RewardIn] = "Reward in ",
        [TextId.NotSaving] = "Progress is not being saved this session",
        [TextId.AdCutLine] = "Cut one link and the\nwhole piece falls away.",
        [TextId.AdPictureTitle] = "Finish the picture",
        [TextId.AdPictureLine] = "Every figure you keep\nflies into its place.",
        [TextId.AdPictureAction] = "FINISH A PICTURE",
        [TextId.AdPictureBanner] = "BLOKVANE - three steps, one picture",
        [TextId.AdMachinesTitle] = "Mind the saws!",
        [TextId.AdMachinesLine] = "Saws, presses and sanders,\nall on the move.",
        [TextId.AdMachinesAction] = "TAKE ON THE SAWS",
        [TextId.AdMachinesBanner] = "BLOKVANE - can you dodge the saws?",
        [TextId.NewMachine] = "NEW MACHINE",
        [TextId.NewMachines] = "NEW MACHINES",
        [TextId.SawName] = "SAW",
        [TextId.SawIntro] = "Its spinning blade cuts every block it touches.",
        [TextId.BuzzSawName] = "BUZZ SAW",
        [TextId.BuzzSawIntro] = "Its thin blade cuts every block it touches.",
        [TextId.MasherName] = "MASHER",
        [TextId.MasherIntro] = "Its spiked roller crushes every block it touches.",
        [TextId.SanderName] = "SANDER",
        [TextId.SanderIntro] = "Its pad grinds away every block pushed onto it.",
        [TextId.PressName] = "PRESS",
        [TextId.PressIntro] = "Stamps out the blocks under it each time it lands.",
        [TextId.UiSize] = "UI SIZE",
        [TextId.Keys] = "KEYS",
        [TextId.ChangeKeys] = "CHANGE",
        [TextId.KeysTitle] = "KEYS",
        [TextId.MoveLeft] = "MOVE LEFT",
        [TextId.MoveRight] = "MOVE RIGHT",
        [TextId.MoveUp] = "MOVE UP",
        [TextId.MoveDown] = "MOVE DOWN",
        [TextId.PauseAction] = "PAUSE",
        [TextId.MuteAction] = "MUTE",
        [TextId.ConfirmAction] = "CONFIRM",
        [TextId.BackAction] = "BACK",
        [TextId.ResetKeys] = "RESET",
        [TextId.Back] = "BACK",
        [TextId.PressKeyFor] = "Press a key for {0}, or its own key to keep it",
        [TextId.KeyTaken] = "{0} is already used for {1}",
        [TextId.KeyReserved] = "{0} moves the focus; choose another key",
        [TextId.KeysReset] = "The default keys are back",
        [TextId.LevelReplaced] = "This level could not load: another one plays",
    };

    /// <summary>The language the texts come in now.</summary>
    public static Language current = Language.Chinese;

    internal static void ResetStatics() => current = Language.Chinese;

    public static string Get(TextId id) => Table(current)[id];

    public static string Get(TextId id, Language language) => Table(language)[id];

    /// <summary>The ids the table of a language has, for the check that both tables are whole.</summary>
    public static IReadOnlyCollection<TextId> Ids(Language language) => Table(language).Keys;

    private static Dictionary<TextId, string> Table(Language language) => language == Language.English ? English : Chinese;

    /// <summary>The HUD's level label: the tutorial, a boss level, or the level number (Level + 1).</summary>
    public static string LevelLabel(int level, bool isBoss, bool tutorialCase = true)
    {
        // The Chinese label keeps the NUL padding of the game's own HUD text, so players and the tests see the very
        // string it always showed; the font draws a NUL as nothing and gives it no width, so the label looks and
        // centres exactly as "向导" would.
        if (tutorialCase && level == GameManager.TUTORIAL_LEVEL_COUNTER) return current == Language.English ? "Tutorial" : "向导\0\0";
        if (isBoss) return "BOSS LEVEL";
        return (current == Language.English ? "Level " : "关卡") + Number(level + 1);
    }

    /// <summary>The step label: empty on the tutorial and boss levels, else "2/3".</summary>
    public static string StepLabel(int level, int step, bool isBoss) => level == GameManager.TUTORIAL_LEVEL_COUNTER || isBoss ? "" : Number(step + 1) + "/3";

    /// <summary>The level-complete title; Level has already moved on, so 0 means the tutorial was finished.</summary>
    public static string LevelCompleted(int level)
    {
        if (current == Language.English) return level != 0 ? "Level " + Number(level) + " complete!" : "Tutorial complete!";
        // As with the tutorial label, the NULs are the padding of the game's own titles: they draw nothing and take no
        // width, so the "!" sits right after "完成" on screen while the strings stay the ones the game always had.
        return level != 0 ? "关卡" + Number(level) + " 完成\0\0\0!" : "向导完成\0\0\0\0\0\0!";
    }

    /// <summary>Settings text of the choice: "zh" or "en".</summary>
    public static string Code(Language language) => language == Language.English ? "en" : "zh";

    public static Language? FromCode(string code) => code switch
    {
        "zh" => Language.Chinese,
        "en" => Language.English,
        _ => null,
    };

    /// <summary>
    /// The language for a first launch: Chinese when the system's locale is Chinese, else English. The game runs with
    /// invariant globalization, so the locale is read where the system keeps it: the usual variables on Linux and
    /// macOS, the user's locale name on Windows.
    /// </summary>
    public static Language SystemDefault() => IsChineseLocale(SystemLocale()) ? Language.Chinese : Language.English;

    public static bool IsChineseLocale(string? locale) =>
        locale is not null && (locale.StartsWith("zh", StringComparison.OrdinalIgnoreCase) || locale.StartsWith("chinese", StringComparison.OrdinalIgnoreCase));

    private static string? SystemLocale()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG", "LANGUAGE" })
        {
            var v = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrEmpty(v) && v != "C" && v != "POSIX") return v;
        }
        if (OperatingSystem.IsWindows()) return WindowsLocale();
        var culture = CultureInfo.CurrentUICulture.Name;
        return culture.Length > 0 ? culture : null;
    }

    private static string? WindowsLocale()
    {
        var buffer = new char[85];
        int n = GetUserDefaultLocaleName(buffer, buffer.Length);
        return n > 1 ? new string(buffer, 0, n - 1) : null;
    }

    [DllImport("kernel32.dll", CharSet = CharSet.Unicode)]
    private static extern int GetUserDefaultLocaleName([Out] char[] lpLocaleName, int cchLocaleName);

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
