namespace Tarn;

/// <summary>Where a run stands; <see cref="GameManager.runState"/> follows the flags the other parts read.</summary>
public enum RunState
{
    /// <summary>The board is built and the first-touch panel waits.</summary>
    WaitingForFirstTouch,
    Playing,
    /// <summary>The last friend block is gone; the enemy figure is on its way into the picture.</summary>
    StepCompleted,
    /// <summary>The next section's board is built shortly.</summary>
    BetweenSteps,
    /// <summary>The next-level panel shows the finished level.</summary>
    LevelFinished,
    /// <summary>An enemy block was hit; the game-over panels open shortly.</summary>
    Failed,
    GameOverPanel,
    RewardedNotReadyPanel,
}
