/*
 * Connects the ad controller to an ad network and turns the network's events into the next step
 * for banners, interstitials and rewarded videos. Init attaches the handlers, and the network's
 * initialised event then loads the ad units, grants consent and makes the first requests. From
 * there the cycle feeds itself: a load that fails, an ad that expires and a full-screen ad that
 * closes each lead to a new request. Handlers share the interstitial's availability flag, the
 * stored reward action and one pause per full-screen format, begun when the ad is shown and ended
 * when it goes away.
 */
using System.Collections;
using System.Globalization;

namespace Tarn;

/// <summary>The ad controller's answers to the network's events, each with its fixed log line.</summary>
public sealed partial class AdManager
{
    /// <summary>
    /// The network the handlers are attached to now, or null. It is kept apart from `network`
    /// because that may already refer to another object when the old handlers have to be removed.
    /// </summary>
    private IAdNetwork? _subscribed;

    /// <summary>Subscribes one handler to each of the network's 26 events.</summary>
    public void Init()
    {
        var n = network;
        // Makes repeated calls harmless: a second += on the same network would run each handler
        // twice per event, so one impression would be tracked as two.
        if (n is null || _subscribed == n) return;
        // Has to run before the next assignment, because Unsubscribe finds the previous network
        // through _subscribed.
        Unsubscribe();
        _subscribed = n;
        n.OnSdkInitializedEvent += OnSdkInitializedEvent;
        n.OnImpressionTrackedEvent += OnImpressionTrackedEvent;
        n.OnConsentStatusChangedEvent += OnConsentStatusChangedEvent;
        n.OnConsentDialogLoadedEvent += OnConsentDialogLoadedEvent;
        n.OnConsentDialogFailedEvent += OnConsentDialogFailedEvent;
        n.OnConsentDialogShownEvent += OnConsentDialogShownEvent;
        n.OnAdLoadedEvent += OnAdLoadedEvent;
        n.OnAdFailedEvent += OnAdFailedEvent;
        n.OnAdClickedEvent += OnAdClickedEvent;
        n.OnAdExpandedEvent += OnAdExpandedEvent;
        n.OnAdCollapsedEvent += OnAdCollapsedEvent;
        n.OnInterstitialLoadedEvent += OnInterstitialLoadedEvent;
        n.OnInterstitialFailedEvent += OnInterstitialFailedEvent;
        n.OnInterstitialShownEvent += OnInterstitialShownEvent;
        n.OnInterstitialClickedEvent += OnInterstitialClickedEvent;
        n.OnInterstitialDismissedEvent += OnInterstitialDismissedEvent;
        n.OnInterstitialExpiredEvent += OnInterstitialExpiredEvent;
        n.OnRewardedVideoLoadedEvent += OnRewardedVideoLoadedEvent;
        n.OnRewardedVideoFailedEvent += OnRewardedVideoFailedEvent;
        n.OnRewardedVideoExpiredEvent += OnRewardedVideoExpiredEvent;
        n.OnRewardedVideoShownEvent += OnRewardedVideoShownEvent;
        n.OnRewardedVideoClickedEvent += OnRewardedVideoClickedEvent;
        n.OnRewardedVideoFailedToPlayEvent += OnRewardedVideoFailedToPlayEvent;
        n.OnRewardedVideoReceivedRewardEvent += OnRewardedVideoReceivedRewardEvent;
        n.OnRewardedVideoClosedEvent += OnRewardedVideoClosedEvent;
        n.OnRewardedVideoLeavingApplicationEvent += OnRewardedVideoLeavingApplicationEvent;
    }

    /// <summary>
    /// Mirror of Init: an event added there needs its -= here too, or a replaced network keeps
    /// calling that handler. Does nothing when no network is attached.
    /// </summary>
    private void Unsubscribe()
    {
        var n = _subscribed;
        if (n is null) return;
        // Clearing the field lets a later Init attach to this same network again instead of
        // returning early.
        _subscribed = null;
        n.OnSdkInitializedEvent -= OnSdkInitializedEvent;
        n.OnImpressionTrackedEvent -= OnImpressionTrackedEvent;
        n.OnConsentStatusChangedEvent -= OnConsentStatusChangedEvent;
        n.OnConsentDialogLoadedEvent -= OnConsentDialogLoadedEvent;
        n.OnConsentDialogFailedEvent -= OnConsentDialogFailedEvent;
        n.OnConsentDialogShownEvent -= OnConsentDialogShownEvent;
        n.OnAdLoadedEvent -= OnAdLoadedEvent;
        n.OnAdFailedEvent -= OnAdFailedEvent;
        n.OnAdClickedEvent -= OnAdClickedEvent;
        n.OnAdExpandedEvent -= OnAdExpandedEvent;
        n.OnAdCollapsedEvent -= OnAdCollapsedEvent;
        n.OnInterstitialLoadedEvent -= OnInterstitialLoadedEvent;
        n.OnInterstitialFailedEvent -= OnInterstitialFailedEvent;
        n.OnInterstitialShownEvent -= OnInterstitialShownEvent;
        n.OnInterstitialClickedEvent -= OnInterstitialClickedEvent;
        n.OnInterstitialDismissedEvent -= OnInterstitialDismissedEvent;
        n.OnInterstitialExpiredEvent -= OnInterstitialExpiredEvent;
        n.OnRewardedVideoLoadedEvent -= OnRewardedVideoLoadedEvent;
        n.OnRewardedVideoFailedEvent -= OnRewardedVideoFailedEvent;
        n.OnRewardedVideoExpiredEvent -= OnRewardedVideoExpiredEvent;
        n.OnRewardedVideoShownEvent -= OnRewardedVideoShownEvent;
        n.OnRewardedVideoClickedEvent -= OnRewardedVideoClickedEvent;
        n.OnRewardedVideoFailedToPlayEvent -= OnRewardedVideoFailedToPlayEvent;
        n.OnRewardedVideoReceivedRewardEvent -= OnRewardedVideoReceivedRewardEvent;
        n.OnRewardedVideoClosedEvent -= OnRewardedVideoClosedEvent;
        n.OnRewardedVideoLeavingApplicationEvent -= OnRewardedVideoLeavingApplicationEvent;
    }

    /// <summary>
    /// Loads the three formats' units and grants consent before the first ad is requested. The
    /// rewarded request comes before the HasNoAds check, so rewarded videos stay available when
    /// interstitials and banners are left out.
    /// </summary>
    public void OnSdkInitializedEvent(string adUnitId)
    {
        LogLine("OnSdkInitializedEvent: " + adUnitId);
        var n = network!;
        n.LoadBannerPlugins(_BANNER_AD_UNITS);
        n.LoadInterstitialPlugins(_INTERSTITIAL_AD_UNITS);
        n.LoadRewardedVideoPlugins(_REWARDED_VIDEO_AD_UNITS);
        n.GrantConsent();
        UpdateConsentValues();
        RequestRewarded();
        if (HasNoAds()) return;
        RequestInterstitial();
        RequestBanner();
    }

    /// <summary>Impressions with a revenue go to attribution; those of the game's three units to analytics as well.</summary>
    public void OnImpressionTrackedEvent(string adUnitId, AdImpressionData? impressionData)
    {
        // Only a missing revenue is turned away; a reported 0 passes. A payload whose
        // "publisher_revenue" is the string "0.012" arrives from FromJson as 0.012 and is tracked,
        // while one without that field arrives as null and stops here.
        if (impressionData is null || string.IsNullOrEmpty(impressionData.jsonRepresentation) || impressionData.publisherRevenue is null) return;
        AttributionManager.TrackAdRevenue(impressionData.jsonRepresentation);
        AdKind kind;
        // Matches on the event's own unit id, not the one inside the payload. An id matching none
        // of the three returns after attribution has already been told.
        if (adUnitId == bannerUnit) kind = AdKind.Banner;
        else if (adUnitId == interstitialUnit) kind = AdKind.Interstitial;
        else if (adUnitId == rewardedUnit) kind = AdKind.Rewarded;
        else return;
        // The enum's number is what gets reported, an interstitial as 1 for example, so
        // renumbering AdKind would change the meaning of the analytics data.
        AnalyticsManager.LogImpression((int)kind, impressionData.networkName, impressionData.networkPlacementId);
    }

    public void OnConsentStatusChangedEvent(ConsentStatus oldStatus, ConsentStatus newStatus, bool canCollectPersonalInfo)
    {
        LogLine("OnConsentStatusChangedEvent: old=" + oldStatus + " new=" + newStatus + " personalInfoOk=" + (canCollectPersonalInfo ? "True" : "False"));
        ConsentStatusChanged(newStatus, canCollectPersonalInfo);
    }

    public void OnConsentDialogLoadedEvent() => LogLine("OnConsentDialogLoadedEvent: dialog loaded");

    public void OnConsentDialogFailedEvent(string err) => LogLine("OnConsentDialogFailedEvent: " + err);

    public void OnConsentDialogShownEvent() => LogLine("OnConsentDialogShownEvent: dialog shown");

    /// <summary>
    /// The invariant culture keeps the log line the same on every device: 50.5 is written with a
    /// point even where the locale uses a comma.
    /// </summary>
    public void OnAdLoadedEvent(string adUnitId, float height) =>
        LogLine("OnAdLoadedEvent: " + adUnitId + " height: " + height.ToString(CultureInfo.InvariantCulture));

    public void OnAdFailedEvent(string adUnitId, string error)
    {
        LogLine("OnAdFailedEvent: " + adUnitId);
        RequestBanner();
    }

    public void OnAdClickedEvent(string adUnitId) => LogLine("OnAdClickedEvent: " + adUnitId);

    public void OnAdExpandedEvent(string adUnitId) => LogLine("OnAdExpandedEvent: " + adUnitId);

    public void OnAdCollapsedEvent(string adUnitId)
    {
        LogLine("OnAdCollapsedEvent: " + adUnitId);
        RequestBanner();
    }

    /// <summary>
    /// The flag stays true from here until the interstitial is dismissed or expires, or a load
    /// fails.
    /// </summary>
    public void OnInterstitialLoadedEvent(string adUnitId)
    {
        _interstitialAvailable = true;
        LogLine("OnInterstitialLoadedEvent: " + adUnitId);
    }

    public void OnInterstitialFailedEvent(string adUnitId, string errorCode)
    {
        _interstitialAvailable = false;
        // Calling the iterator method runs none of its body; StartTask has to drive it for the
        // wait and the request to happen.
        StartTask(waitRequestInterstitial());
    }

    /// <summary>A failed load is tried again after a pause, so a network without fill is not asked in a tight loop.</summary>
    private IEnumerator waitRequestInterstitial()
    {
        yield return new Blokvane.Engine.WaitForSeconds(FailedLoadRetryDelay);
        RequestInterstitial();
    }

    public void OnInterstitialShownEvent(string adUnitId)
    {
        LogLine("************INTERSTITIAL SUCCESS************");
        // The pause is held in a field passed by ref, so that the dismissed handler can end the
        // very pause begun here. Rewarded videos use a field of their own.
        BeginPause(ref _interstitialPause, "interstitial");
    }

    public void OnInterstitialClickedEvent(string adUnitId)
    {
        LogLine("************ INTERSTITIAL CLICKED**********");
        AttributionManager.LogEvent("interstitial-click");
    }

    public void OnInterstitialDismissedEvent(string adUnitId)
    {
        LogLine("************INTERSTITIAL CLOSED************");
        EndPause(ref _interstitialPause);
        SetLastImpressionTime(0);
        // Cleared before the new request, not after: if the network reported a load during that
        // call, a later clear would wipe out the true set by OnInterstitialLoadedEvent.
        _interstitialAvailable = false;
        RequestInterstitial();
    }

    /// <summary>
    /// An expired ad counts as unavailable at once, and its replacement is requested without the
    /// delay used after a failed load.
    /// </summary>
    public void OnInterstitialExpiredEvent(string adUnitId)
    {
        LogLine("OnInterstitialExpiredEvent: " + adUnitId);
        _interstitialAvailable = false;
        RequestInterstitial();
    }

    /// <summary>
    /// Only logs; unlike the interstitial's handler it records no availability.
    /// </summary>
    public void OnRewardedVideoLoadedEvent(string adUnitId) => LogLine("*************REWARDED VIDEO READY********** :");

    public void OnRewardedVideoFailedEvent(string adUnitId, string errorMsg) => StartTask(waitRequestRewarded());

    /// <summary>
    /// Waits as long as the interstitial's retry does, then asks for a rewarded video again.
    /// </summary>
    private IEnumerator waitRequestRewarded()
    {
        yield return new Blokvane.Engine.WaitForSeconds(FailedLoadRetryDelay);
        RequestRewarded();
    }

    public void OnRewardedVideoExpiredEvent(string adUnitId)
    {
        RequestRewarded();
        LogLine("OnRewardedVideoExpiredEvent: " + adUnitId);
    }

    public void OnRewardedVideoShownEvent(string adUnitId)
    {
        LogLine("*************REWARDED VIDEO ENDED**********");
        BeginPause(ref _rewardedPause, "rewarded video");
    }

    public void OnRewardedVideoClickedEvent(string adUnitId)
    {
        LogLine("*************REWARDED VIDEO CLICKED**********");
        AttributionManager.LogEvent("rewarded-click");
    }

    public void OnRewardedVideoFailedToPlayEvent(string adUnitId, string errorMsg)
    {
        EndPause(ref _rewardedPause);
        // Hands over the stored action again, so a video that plays on this new attempt still
        // grants the same reward.
        ShowRewarded(_rewardedAction);
        rewardedOpened = false;
    }

    /// <summary>
    /// The reward is whatever the stored action does; the network's label and amount are not used.
    /// Without an action, the time is still reset and the next video requested.
    /// </summary>
    public void OnRewardedVideoReceivedRewardEvent(string adUnitId, string label, float amount)
    {
        SetLastImpressionTime(0);
        var action = _rewardedAction;
        if (action is not null)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                // The reward is game code; its failure must not stop the next video from being requested.
                State.log?.Exception(e, "The rewarded video's reward action failed");
            }
        }
        RequestRewarded();
        LogLine("*************REWARDED VIDEO REWARDED**********");
    }

    /// <summary>
    /// Runs whether or not a reward was given, so a video closed without one still ends its pause
    /// and has a successor requested.
    /// </summary>
    public void OnRewardedVideoClosedEvent(string adUnitId)
    {
        rewardedOpened = false;
        EndPause(ref _rewardedPause);
        RequestRewarded();
        LogLine("*************REWARDED VIDEO CLOSED**********");
    }

    public void OnRewardedVideoLeavingApplicationEvent(string adUnitId) => LogLine("OnRewardedVideoLeavingApplicationEvent: " + adUnitId);
}
