namespace Tarn;

/// <summary>The run: playing a step, completing it, failing, and rebuilding the board.</summary>
public sealed partial class GameManager
{
    /// <summary>The first touch of a step: the clock of the step starts and the player takes the board.</summary>
    public void StartPlaying()
    {
        StartTime = runtime.Time.realtimeSinceStartup;
        uiManager?.CloseMenu();
        firstTouchPanel?.SetActive(false);
        IsPlaying = true;
        runState = RunState.Playing;
    }

    /// <summary>Rebuilds the board of the current step, or restores it after a continue.</summary>
    public void ResetGame(bool isContinue)
    {
        uiManager?.SetSectionNoText();
        firstTouchPanel?.SetActive(true);
        StopBoard();
        CameraShake.ClearShakes();
        DestructorRaycaster.ResetBlocks();
        if (isContinue) lvlGen?.GenerateForContinue();
        else lvlGen?.GenerateBoard();
        IsAnimatingNextLevel = false;
        // The new board waits for its first touch: a run still marked as playing would let it fail or complete before.
        IsPlaying = false;
        runState = RunState.WaitingForFirstTouch;
    }

    /// <summary>Starts the level held in <see cref="LevelGenerator.LevelString"/> from its first step.</summary>
    public void ResetGameForNewLevel()
    {
        // A level can be put on the board at any moment (a tester's download): what the last board still had under
        // way ends with it. A pending failure must not bring its panel over the new level, and the blocks a ripple
        // still had to explode go back to the pool now: left on the board, one touched by a destructor would cut the
        // new board's block in its old cell, an enemy as well as a friend.
        StopAllTasks();
        _gameOverTask = null;
        touchCont?.CancelKeyMove();
        ReturnBoardBlocks();
        Step = 0;
        lvlGen?.ConfigureBoardForNewLevel();
        ParticleController.StopConfetti();
        ResetGame(false);
        uiManager?.SetLevelNoText();
    }

    /// <summary>Whether a step is on the board to start over: it is being played or waits for its first touch.</summary>
    public bool canRestartStep => runState is RunState.Playing or RunState.WaitingForFirstTouch && !isGameOverPending;

    /// <summary>
    /// Starts the step on the board over, as a failed run's restart rebuilds it, without an ad and without counting a
    /// failure: the board is cleared and built again from the step's table and waits for its first touch.
    /// </summary>
    public void RestartStep()
    {
        if (!canRestartStep) return;
        IsPlaying = false;
        // While a step is on the board the only tasks of this component are the ripple explosions of the last cut;
        // left running they would hand blocks of the new board back to the pool.
        StopAllTasks();
        touchCont?.CancelKeyMove();
        if (touchCont is not null) touchCont.lockedTo = Lock.None;
        ReturnBoardBlocks();
        ResetGame(false);
        uiManager?.SetLevelNoText();
        runtime.Log.Info($"Step {Step + 1} of level {LevelGenerator.LevelString} restarted.");
    }

    /// <summary>Every block of the board back to the pool, with the ones a ripple still had to explode.</summary>
    private void ReturnBoardBlocks()
    {
        if (touchCont is not null)
        {
            foreach (var block in touchCont.sceneObject.GetComponentsInChildren<Block>(includeInactive: false))
            {
                var obj = block.sceneObject;
                if (!LevelGenerator.friends.Contains(obj) && !LevelGenerator.enemies.Contains(obj)) ObjectPool.Deactivate(obj);
            }
        }
        lvlGen?.ClearFriendEnemyLists();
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
        camCont?.EndGameFlash(0.35f);
        StopBoard();
    }

    /// <summary>The last friend block is gone. Ignored while a failure is pending, so a run cannot both fail and complete.</summary>
    public void OnStepCompleted()
    {
        if (isGameOverPending || !IsPlaying) return;
        LogLevelEvent(true);
        CompleteStep();
    }

    /// <summary>The continue of a boss level: the boss step counts as done without being played.</summary>
    public void OnSkipBossLevel()
    {
        int stepBefore = Step;
        lvlGen?.GenerateForContinue();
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
        Sounds.Play(SoundCue.StepFly);
        lvlGen?.MoveEnemiesToCompletedRegion();
    }

    /// <summary>The board stops where it is: a failed or finished step must not drift on.</summary>
    private void StopBoard()
    {
        if (touchCont?.rb is { } rb) rb.velocity = System.Numerics.Vector3.Zero;
    }

    /// <summary>A run's end for analytics: how long it took counts in real time from the step's first touch.</summary>
    private void LogLevelEvent(bool success) =>
        AnalyticsManager.LogLevelEvent(Level, LevelGenerator.LevelString, success, runtime.Time.realtimeSinceStartup - StartTime, null);

    /// <summary>The completed step has landed in the picture: what follows depends on the kind of level and the step.</summary>
    public void OnStepAnimated()
    {
        Haptics.provider.Vibrate(HapticPreset.Success);
        if (IsTutorial)
        {
            // The tutorial ran on the values of the first start; the fetch may have brought new ones since.
            RemoteValues.SetRemoteValues();
            AdManager.SetLastImpressionTime(-20);
            StartTask(NextLevel());
        }
        else if (IsBossLevel)
        {
            StartTask(NextLevelAfterBoss());
        }
        else if (Step == STEPS_PER_LEVEL)
        {
            StartTask(NextLevel());
        }
        else
        {
            runState = RunState.BetweenSteps;
            StartTask(NextStep());
            AdManager.ShowInterstitial();
        }
    }
}
