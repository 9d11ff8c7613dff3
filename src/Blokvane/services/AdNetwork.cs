/*
 * Lets the ad controller work with any mediation network, so house ads can be swapped for another
 * without touching the pacing rules. Load and show methods return nothing; their outcome comes
 * back through the events. AdManager settles on a network in Awake and calls Initialize in Start,
 * so a replacement must be in place before Awake.
 */
namespace Tarn;

public enum ConsentStatus { Unknown, Denied, DoNotTrack, PotentialWhitelist, Consented }

public enum AdPosition { TopCenter, BottomCenter }

/// <summary>
/// The ad-mediation network as the ad controller uses it: start-up, consent, loading and showing the three formats,
/// and the events it raises on the main thread.
/// </summary>
public interface IAdNetwork
{
    void Initialize(string adUnit, IReadOnlyList<string> mediatedNetworks, bool legitimateInterestAllowed, int logLevel);

    void LoadBannerPlugins(string[] adUnits);

    void LoadInterstitialPlugins(string[] adUnits);

    void LoadRewardedVideoPlugins(string[] adUnits);

    /// <summary>Grants consent through the publisher consent interface (no dialog is shown).</summary>
    void GrantConsent();

    bool canCollectPersonalInfo { get; }

    ConsentStatus currentConsentStatus { get; }

    bool shouldShowConsentDialog { get; }

    /// <summary>
    /// Null is a third answer beside yes and no, and UpdateConsentValues copies it unchanged.
    /// </summary>
    bool? isGdprApplicable { get; }

    void CreateBanner(string adUnit, AdPosition position);

    void RequestInterstitialAd(string adUnit, string keywords, string userDataKeywords);

    /// <summary>
    /// There is no readiness query as for rewarded videos, so the controller goes by its own
    /// availability flag. It lengthens the cooldown before this call, capped at MaxAdInterval.
    /// </summary>
    void ShowInterstitialAd(string adUnit);

    bool HasRewardedVideo(string adUnit);

    void RequestRewardedVideo(string adUnit, string? mediationSettings, string keywords, string userDataKeywords, double latitude, double longitude, string? customerId);

    /// <summary>
    /// ShowRewarded calls this only after HasRewardedVideo returned true, and sets rewardedOpened
    /// first, so a handler raised during the call already sees it set.
    /// </summary>
    void ShowRewardedVideo(string adUnit, string? customData);

    event Action<string>? OnSdkInitializedEvent;
    event Action<string, AdImpressionData?>? OnImpressionTrackedEvent;
    event Action<ConsentStatus, ConsentStatus, bool>? OnConsentStatusChangedEvent;
    event Action? OnConsentDialogLoadedEvent;
    event Action<string>? OnConsentDialogFailedEvent;
    event Action? OnConsentDialogShownEvent;
    event Action<string, float>? OnAdLoadedEvent;
    event Action<string, string>? OnAdFailedEvent;
    event Action<string>? OnAdClickedEvent;
    event Action<string>? OnAdExpandedEvent;
    event Action<string>? OnAdCollapsedEvent;
    event Action<string>? OnInterstitialLoadedEvent;
    event Action<string, string>? OnInterstitialFailedEvent;
    event Action<string>? OnInterstitialShownEvent;
    event Action<string>? OnInterstitialClickedEvent;
    event Action<string>? OnInterstitialDismissedEvent;
    event Action<string>? OnInterstitialExpiredEvent;
    event Action<string>? OnRewardedVideoLoadedEvent;
    event Action<string, string>? OnRewardedVideoFailedEvent;
    event Action<string>? OnRewardedVideoExpiredEvent;
    event Action<string>? OnRewardedVideoShownEvent;
    event Action<string>? OnRewardedVideoClickedEvent;
    /// <summary>
    /// Ends a show attempt, as the closed event does; while rewardedOpened stays true, FullScreenUp
    /// holds back every interstitial.
    /// </summary>
    event Action<string, string>? OnRewardedVideoFailedToPlayEvent;
    event Action<string, string, float>? OnRewardedVideoReceivedRewardEvent;
    event Action<string>? OnRewardedVideoClosedEvent;
    event Action<string>? OnRewardedVideoLeavingApplicationEvent;
}
