/*
 * Announces consent changes and the steps of an ad's life to listeners; public calls raise some of
 * these events directly, Tick the timed ones. A slot's state changes before its event goes out, so
 * a dismissal handler can already request the next ad.
 */
namespace Tarn;

public sealed partial class HouseAdsNetwork
{
    public event Action<string>? OnSdkInitializedEvent;
    /// <summary>
    /// Follows the loaded event for a banner, the shown event for full-screen ads.
    /// </summary>
    public event Action<string, AdImpressionData?>? OnImpressionTrackedEvent;
    public event Action<ConsentStatus, ConsentStatus, bool>? OnConsentStatusChangedEvent;
    public event Action? OnConsentDialogLoadedEvent;
    public event Action<string>? OnConsentDialogFailedEvent;
    public event Action? OnConsentDialogShownEvent;
    /// <summary>
    /// The float is the banner strip's height in screen pixels.
    /// </summary>
    public event Action<string, float>? OnAdLoadedEvent;
    public event Action<string, string>? OnAdFailedEvent;
    public event Action<string>? OnAdClickedEvent;
    public event Action<string>? OnAdExpandedEvent;
    public event Action<string>? OnAdCollapsedEvent;
    public event Action<string>? OnInterstitialLoadedEvent;
    public event Action<string, string>? OnInterstitialFailedEvent;
    public event Action<string>? OnInterstitialShownEvent;
    public event Action<string>? OnInterstitialClickedEvent;
    public event Action<string>? OnInterstitialDismissedEvent;
    public event Action<string>? OnInterstitialExpiredEvent;
    public event Action<string>? OnRewardedVideoLoadedEvent;
    public event Action<string, string>? OnRewardedVideoFailedEvent;
    public event Action<string>? OnRewardedVideoExpiredEvent;
    public event Action<string>? OnRewardedVideoShownEvent;
    public event Action<string>? OnRewardedVideoClickedEvent;
    public event Action<string, string>? OnRewardedVideoFailedToPlayEvent;
    /// <summary>
    /// Carries "continue" and 1 once the video has played out, just before the closed event;
    /// closing early raises only that one.
    /// </summary>
    public event Action<string, string, float>? OnRewardedVideoReceivedRewardEvent;
    public event Action<string>? OnRewardedVideoClosedEvent;
    public event Action<string>? OnRewardedVideoLeavingApplicationEvent;
}
