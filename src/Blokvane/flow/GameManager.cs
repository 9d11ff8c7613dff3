using Blokvane.Engine;

namespace Tarn;

/// <summary>
/// The single manager of the game scene: which level is played, which step is on the board, when the player plays,
/// what follows a completed step or a failed run, and the progress counters kept between launches.
/// </summary>
public sealed partial class GameManager : Component
{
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
