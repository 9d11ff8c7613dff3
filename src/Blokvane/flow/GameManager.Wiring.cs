namespace Tarn;

/// <summary>
/// Every call the run makes into the board, the HUD, the camera, the particles, analytics and ads, one method each.
/// The parts behind them are built separately; each method says which call it makes once its part is in the game.
/// </summary>
public sealed partial class GameManager
{
    // Board building (LevelGenerator).

    /// <summary>lvlGen.ConfigureBoardForNewLevel(): destructors, picture and theme of the level in LevelString.</summary>
    private void LevelConfigureBoardForNewLevel() => lvlGen?.ConfigureBoardForNewLevel();

    /// <summary>lvlGen.GenerateBoard(): the blocks of the step <see cref="Step"/>.</summary>
    private void LevelGenerateBoard() => lvlGen?.GenerateBoard();

    /// <summary>lvlGen.GenerateForContinue(): the step's board restored after a continue.</summary>
    private void LevelGenerateForContinue() => lvlGen?.GenerateForContinue();

    /// <summary>lvlGen.MoveEnemiesToCompletedRegion(): flies the enemy figure into its nest, then calls <see cref="OnStepAnimated"/>.</summary>
    private void LevelMoveEnemiesToCompletedRegion() => lvlGen?.MoveEnemiesToCompletedRegion();

    // Player control, camera, rays and particles.

    /// <summary>touchCont.rb.velocity = zero: the board stops where it is.</summary>
    private void StopBoard()
    {
        if (touchCont?.rb is { } rb) rb.velocity = System.Numerics.Vector3.Zero;
    }

    /// <summary>camCont.EndGameFlash(seconds): the failure flash.</summary>
    private void CameraEndGameFlash(float seconds) => camCont?.EndGameFlash(seconds);

    /// <summary>DestructorRaycaster.ResetBlocks(): blocks lose their in-reach highlight.</summary>
    private void RaycasterResetBlocks() => DestructorRaycaster.ResetBlocks();

    /// <summary>ParticleController.StartConfetti().</summary>
    private void ParticlesStartConfetti() => ParticleController.StartConfetti();

    /// <summary>ParticleController.StopConfetti().</summary>
    private void ParticlesStopConfetti() => ParticleController.StopConfetti();

    // HUD and panels (UIManager).

    /// <summary>uiManager.SetLevelNoText(): the HUD shows Level + 1.</summary>
    private void UiSetLevelNoText() => uiManager?.SetLevelNoText();

    /// <summary>uiManager.SetSectionNoText(): the HUD shows the step.</summary>
    private void UiSetSectionNoText() => uiManager?.SetSectionNoText();

    /// <summary>uiManager.CloseMenu().</summary>
    private void UiCloseMenu() => uiManager?.CloseMenu();

    /// <summary>uiManager.OpenGameOverPanel(): the continue offer.</summary>
    private void UiOpenGameOverPanel() => uiManager?.OpenGameOverPanel();

    /// <summary>uiManager.OpenRewardedNotReadyPanel().</summary>
    private void UiOpenRewardedNotReadyPanel() => uiManager?.OpenRewardedNotReadyPanel();

    /// <summary>uiManager.OpenNextLevelPanel(): its close calls <see cref="ResetGameForNewLevel"/>. The fanfare starts with it.</summary>
    private void UiOpenNextLevelPanel()
    {
        Sounds.Play(SoundCue.LevelComplete);
        uiManager?.OpenNextLevelPanel();
    }

    // Analytics and ads.

    /// <summary>AnalyticsManager.LogLevelEvent(Level, LevelString, success, real time − StartTime, null).</summary>
    private void AnalyticsLogLevelEvent(bool success) =>
        AnalyticsManager.LogLevelEvent(Level, LevelGenerator.LevelString, success, runtime.Time.realtimeSinceStartup - StartTime, null);

    /// <summary>AdManager.instance.ShowInterstitial(): the pacing decides whether one shows.</summary>
    private void AdsShowInterstitial() => AdManager.ShowInterstitial();

    /// <summary>AdManager.instance.SetLastImpressionTime(diff).</summary>
    private void AdsSetLastImpressionTime(float diff) => AdManager.SetLastImpressionTime(diff);

    /// <summary>AdManager.instance.IsRewardedReady(); without an ad controller no rewarded video can be ready.</summary>
    private bool AdsIsRewardedReady() => AdManager.IsRewardedReady();
}
