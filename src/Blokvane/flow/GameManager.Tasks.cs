using System.Collections;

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
        foreach (var frame in ProgressOnDisk()) yield return frame;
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
        foreach (var frame in ProgressOnDisk()) yield return frame;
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

    /// <summary>Longest the level-complete panel waits for the save; a disk that takes longer is reported, not waited for.</summary>
    private static readonly TimeSpan SaveWaitLimit = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Frames to wait until the level's progress is on the disk, so the level-complete panel never offers the next
    /// level while a power cut or a kill could still lose this one. The writer thread does the writing; the save
    /// started with the finish's first frame, so it is nearly always done when the panel is due, and at most a frame
    /// or so is waited here, a frame at a time. The limit is the disk's time, not the game's: a run without a window
    /// plays thousands of frames a second, and would give up on a disk that is merely busy.
    /// </summary>
    private IEnumerable<object?> ProgressOnDisk()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!Settings.allWritten)
        {
            if (System.Diagnostics.Stopwatch.GetElapsedTime(started) >= SaveWaitLimit)
            {
                runtime.Log.Warning($"The level's progress is still being saved after {SaveWaitLimit.TotalSeconds:0} s; the level-complete panel opens meanwhile.");
                yield break;
            }
            yield return null;
        }
    }

    private IEnumerator GameOver()
    {
        LogLevelEvent(false);
        yield return new WaitForSecondsRealtime(0.5f);
        _gameOverTask = null;
        if (IsTutorial)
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
