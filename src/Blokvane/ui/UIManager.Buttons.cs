namespace Tarn;

public sealed partial class UIManager
{
    /// <summary>Continue: a rewarded video first; its reward closes the panel and continues (or skips a boss).</summary>
    public void OnButtonClickContinue() => AdManager.ShowRewarded(() =>
    {
        CloseGameOverPanel(null);
        if (GameManager.IsBossLevel) GameManager.instance?.OnSkipBossLevel();
        else GameManager.instance?.ResetGame(true);
    });

    /// <summary>Decline (also the end of the countdown): the level starts again from its first step.</summary>
    public void OnButtonClickNoThanks()
    {
        CloseGameOverPanel(AdManager.ShowInterstitial);
        GameManager.instance?.ResetGameForNewLevel();
    }

    public void OnButtonClickNextLevel() => CloseNextLevelPanel();

    public void OnButtonClickTapToContinue()
    {
        TogglePanel(rewardedNotReadyPanel!, false, AdManager.ShowInterstitial, 1, PanelFade);
        GameManager.instance?.ResetGameForNewLevel();
    }

    public void OnButtonClickSettings() => ToggleSettingsPanel();

    /// <summary>The keys panel opens over the settings and goes back to them.</summary>
    public void OnButtonClickKeys() => ToggleKeysPanel();

    public void OnButtonClickPrivacyPolicy() => runtime.services.urls.Open(privacyPolicyUrl);

    public void OnButtonClickTermsOfUse() => runtime.services.urls.Open(privacyPolicyUrl);

    /// <summary>The rate prompt is reached from the settings panel; nothing else opens it.</summary>
    public void OnButtonClickRate()
    {
        if (ratePanel is null) return;
        ToggleSettingsPanel();
        ratePanel.SetActive(true);
    }
}
