namespace Tarn;

/// <summary>Start-up: the single instance, remote values and quality on creation; progress and the first board before the first frame.</summary>
public sealed partial class GameManager
{
    protected override void Awake()
    {
        if (!SingleInstance.Claim(this, ref instance)) return;
        RemoteValues.SetRemoteValues();
        runtime.Render.qualityLevel = RemoteValues.ShadowsActive ? 2 : 0;
        Haptics.provider.Initialize(this);
    }

    protected override void Start()
    {
        if (instance != this) return;
        lvlGen ??= runtime.FindObjectOfType<LevelGenerator>();

        Level = PrefGetLevel();
        OrderIndex = Level % RemoteValues.LevelOrder.Length;
        BossLevel = PrefGetBossLevel();
        BossOrderIndex = BossLevel % RemoteValues.BossLevelOrder.Length;
        // NextLevelForBoss still holds 0 here, so the schedule is recomputed from the start and stored when it moves.
        CalculateNextBossLevel(false);
        NextLevelForBoss = PrefGetNextLevelForBoss();
        IsBossLevel = false;
        LevelGenerator.LevelString = ChooseLevelString();

        lvlGen?.ConfigureBoardForNewLevel();
        lvlGen?.GenerateBoard();
        uiManager?.SetLevelNoText();
        IsAnimatingNextLevel = false;
        runState = RunState.WaitingForFirstTouch;
    }

    /// <summary>The tutorial while the counter is −1; else the boss level when one is due, else the level in order.</summary>
    private static string ChooseLevelString()
    {
        if (OrderIndex == TUTORIAL_LEVEL_COUNTER) return LevelGenerator.TUTORIAL_LEVEL;
        return IsBossLevel ? RemoteValues.BossLevelOrder[BossOrderIndex] : RemoteValues.LevelOrder[OrderIndex];
    }

    /// <summary>
    /// Moves <see cref="NextLevelForBoss"/> past the current level by the boss intervals (the last one repeats), one
    /// interval further when a boss level was just passed, and stores it when it changed.
    /// </summary>
    public static void CalculateNextBossLevel(bool levelPassed)
    {
        var intervals = RemoteValues.BossLevelIntervals;
        int last = intervals.Length - 1;
        int i = BossLevel;
        int n = NextLevelForBoss;
        while (n < Level)
        {
            n += intervals[Math.Min(i, last)];
            i++;
        }
        if (levelPassed) n += intervals[Math.Min(i, last)];
        if (n != NextLevelForBoss)
        {
            NextLevelForBoss = n;
            PrefSetNextLevelForBoss(n);
        }
    }
}
