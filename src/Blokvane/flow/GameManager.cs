namespace Tarn;

/// <summary>
/// The single manager of the game scene: which level is played, which step is on the board, when the player plays,
/// what follows a completed step or a failed run, and the progress counters kept between launches.
/// </summary>
public sealed partial class GameManager : Component
{
    /// <summary>The value of <see cref="Level"/> (and of <see cref="OrderIndex"/>) while the tutorial is played.</summary>
    public const int TUTORIAL_LEVEL_COUNTER = -1;

    /// <summary>Steps of a normal level; <see cref="Step"/> equals it once the last step is completed.</summary>
    public const int STEPS_PER_LEVEL = 3;

    public static GameManager? instance;
    public static int Step;
    public static int Level;
    public static int OrderIndex;
    public static int BossLevel;
    public static int BossOrderIndex;
    public static int NextLevelForBoss;
    public static float StartTime;
    public static bool IsPlaying;
    public static bool IsAnimatingNextLevel = true;
    public static bool IsBossLevel;

    /// <summary>The tutorial is on the board (or its run just ended).</summary>
    public static bool IsTutorial => Level == TUTORIAL_LEVEL_COUNTER;

    /// <summary>Builds the boards; set in the scene.</summary>
    public LevelGenerator? lvlGen;

    /// <summary>The full-screen panel whose touch starts play of a step; set in the scene.</summary>
    public SceneObject? firstTouchPanel;

    /// <summary>The running <see cref="GameOver"/> task, or none; guards against a second failure or a completion.</summary>
    private TaskHandle? _gameOverTask;

    /// <summary>Where the run stands.</summary>
    public RunState runState { get; private set; } = RunState.WaitingForFirstTouch;

    /// <summary>A failure is pending: its <see cref="GameOver"/> task has not finished.</summary>
    public bool isGameOverPending => _gameOverTask is { isRunning: true };

    internal static void ResetStatics()
    {
        instance = null;
        Step = 0;
        Level = 0;
        OrderIndex = 0;
        BossLevel = 0;
        BossOrderIndex = 0;
        NextLevelForBoss = 0;
        StartTime = 0;
        IsPlaying = false;
        IsAnimatingNextLevel = true;
        IsBossLevel = false;
    }
}
