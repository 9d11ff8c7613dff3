namespace Tarn;

/// <summary>The run: playing a step, completing it, failing, and rebuilding the board.</summary>
public sealed partial class GameManager
{
    /// <summary>The first touch of a step: the clock of the step starts and the player takes the board.</summary>
    public void StartPlaying()
    {
        StartTime = runtime.Time.realtimeSinceStartup;
        UiCloseMenu();
        firstTouchPanel?.SetActive(false);
        IsPlaying = true;
        runState = RunState.Playing;
    }

    /// <summary>Rebuilds the board of the current step, or restores it after a continue.</summary>
    public void ResetGame(bool isContinue)
    {
        UiSetSectionNoText();
        firstTouchPanel?.SetActive(true);
        StopBoard();
        CameraShake.ClearShakes();
        RaycasterResetBlocks();
        if (isContinue) LevelGenerateForContinue();
        else LevelGenerateBoard();
        IsAnimatingNextLevel = false;
        runState = RunState.WaitingForFirstTouch;
    }

    /// <summary>Starts the level held in <see cref="LevelGenerator.LevelString"/> from its first step.</summary>
    public void ResetGameForNewLevel()
    {
        Step = 0;
        LevelConfigureBoardForNewLevel();
        ParticlesStopConfetti();
        ResetGame(false);
        UiSetLevelNoText();
    }

    /// <summary>An enemy block touched a destructor. Only the first report of a run counts.</summary>
    public void EndGame()
    {
        if (isGameOverPending || !IsPlaying) return;
        _gameOverTask = StartTask(GameOver());
        IsPlaying = false;
        runState = RunState.Failed;
        CameraShake.Shake(ShakePreset.Bump);
        Haptics.provider.Vibrate(HapticPreset.Failure);
        CameraEndGameFlash(0.35f);
        StopBoard();
    }

    /// <summary>The last friend block is gone. Ignored while a failure is pending, so a run cannot both fail and complete.</summary>
    public void OnStepCompleted()
    {
        if (isGameOverPending || !IsPlaying) return;
        AnalyticsLogLevelEvent(true);
        CompleteStep();
    }

    /// <summary>The continue of a boss level: the boss step counts as done without being played.</summary>
    public void OnSkipBossLevel()
    {
        int stepBefore = Step;
        LevelGenerateForContinue();
        // With no friend block left, the call above has already completed the step through OnStepCompleted.
        if (Step != stepBefore) return;
        CompleteStep();
    }

    private void CompleteStep()
    {
        IsPlaying = false;
        StopBoard();
        Step++;
        runState = RunState.StepCompleted;
        LevelMoveEnemiesToCompletedRegion();
    }

    /// <summary>The completed step has landed in the picture: what follows depends on the kind of level and the step.</summary>
    public void OnStepAnimated()
    {
        Haptics.provider.Vibrate(HapticPreset.Success);
        if (Level == -1)
        {
            // The tutorial ran on the values of the first start; the fetch may have brought new ones since.
            RemoteValues.SetRemoteValues();
            AdsSetLastImpressionTime(-20);
            StartTask(NextLevel());
        }
        else if (IsBossLevel)
        {
            StartTask(NextLevelAfterBoss());
        }
        else if (Step == 3)
        {
            StartTask(NextLevel());
        }
        else
        {
            runState = RunState.BetweenSteps;
            StartTask(NextStep());
            AdsShowInterstitial();
        }
    }
}
