using System.Collections;
using Blokvane.Engine;

namespace Tarn;

/// <summary>
/// The four timed sequences of the run. All wait in real time except <see cref="NextLevelAfterBoss"/>, which follows
/// the game clock.
/// </summary>
public sealed partial class GameManager
{
    private IEnumerator NextStep()
    {
        yield return new WaitForSecondsRealtime(0.25f);
        ResetGame(false);
    }

    private IEnumerator NextLevel()
    {
        Level++;
        OrderIndex = Level % RemoteValues.LevelOrder.Length;
        IsBossLevel = Level == NextLevelForBoss;
        LevelGenerator.LevelString = ChooseLevelString();
        PrefSetLevel(Level);
        ParticleController.StartConfetti();
        yield return new WaitForSecondsRealtime(0.25f);
        OpenNextLevelPanel();
        IsAnimatingNextLevel = true;
        runState = RunState.LevelFinished;
    }

    /// <summary>The normal level of the same number follows a boss level; the level counter does not move.</summary>
    private IEnumerator NextLevelAfterBoss()
    {
        BossLevel++;
        BossOrderIndex = BossLevel % RemoteValues.BossLevelOrder.Length;
        LevelGenerator.LevelString = RemoteValues.LevelOrder[OrderIndex];
        IsBossLevel = false;
        CalculateNextBossLevel(true);
        PrefSetBossLevel(BossLevel);
        yield return new WaitForSeconds(0.75f);
        OpenNextLevelPanel();
        IsAnimatingNextLevel = true;
        runState = RunState.LevelFinished;
    }

    /// <summary>The level's fanfare starts with the panel; closing the panel calls <see cref="ResetGameForNewLevel"/>.</summary>
    private void OpenNextLevelPanel()
    {
        Sounds.Play(SoundCue.LevelComplete);
        uiManager?.OpenNextLevelPanel();
    }

    private IEnumerator GameOver()
    {
        LogLevelEvent(false);
        yield return new WaitForSecondsRealtime(0.5f);
        _gameOverTask = null;
        if (Level == -1)
        {
            // The tutorial has no continue offer: it simply starts again.
            ResetGameForNewLevel();
        }
        else if (AdManager.IsRewardedReady())
        {
            runState = RunState.GameOverPanel;
            uiManager?.OpenGameOverPanel();
        }
        else
        {
            runState = RunState.RewardedNotReadyPanel;
            uiManager?.OpenRewardedNotReadyPanel();
        }
    }
}
