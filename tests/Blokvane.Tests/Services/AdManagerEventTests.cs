/*
 * Drives the ad controller in two ways: by calling its event handlers directly, and by letting
 * time run so that the start-up, loads and impressions happen by themselves. Most tests use an
 * AdRig, whose recorded log lines, attribution calls and analytics events are then compared with
 * what is expected. The last test builds the services on a headless host instead and reads the
 * event files from its data folder. The controller, its network and several settings are static,
 * so the class belongs to the collection for tests that share game statics, and xUnit does not run
 * those in parallel with each other.
 */
using Blokvane.Engine;
using Tarn;

namespace Blokvane.Tests.Services;

[Collection(GameStaticsCollection.Name)]
public sealed class AdManagerEventTests
{
    /// <summary>
    /// Stands for an ad unit whose impressions must not reach analytics.
    /// </summary>
    private const string OtherUnit = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Pairs a key of the switch in the test below with the line its handler has to log. For
    /// example "bannerLoaded" calls OnAdLoadedEvent with the banner unit and 96.5f, and the line
    /// must end in "height: 96.5". A new row needs an arm in that switch as well.
    /// </summary>
    public static TheoryData<string, string> Handlers() => new()
    {
        { "init", "OnSdkInitializedEvent: " + AdSettings.DefaultRewardedUnit },
        { "consent", "OnConsentStatusChangedEvent: old=Unknown new=Consented personalInfoOk=True" },
        { "dialogLoaded", "OnConsentDialogLoadedEvent: dialog loaded" },
        { "dialogFailed", "OnConsentDialogFailedEvent: timeout" },
        { "dialogShown", "OnConsentDialogShownEvent: dialog shown" },
        { "bannerLoaded", "OnAdLoadedEvent: " + AdSettings.DefaultBannerUnit + " height: 96.5" },
        { "bannerFailed", "OnAdFailedEvent: " + AdSettings.DefaultBannerUnit },
        { "bannerClicked", "OnAdClickedEvent: " + AdSettings.DefaultBannerUnit },
        { "bannerExpanded", "OnAdExpandedEvent: " + AdSettings.DefaultBannerUnit },
        { "bannerCollapsed", "OnAdCollapsedEvent: " + AdSettings.DefaultBannerUnit },
        { "interLoaded", "OnInterstitialLoadedEvent: " + AdSettings.DefaultInterstitialUnit },
        { "interShown", "************INTERSTITIAL SUCCESS************" },
        { "interClicked", "************ INTERSTITIAL CLICKED**********" },
        { "interDismissed", "************INTERSTITIAL CLOSED************" },
        { "interExpired", "OnInterstitialExpiredEvent: " + AdSettings.DefaultInterstitialUnit },
        { "rewLoaded", "*************REWARDED VIDEO READY********** :" },
        { "rewExpired", "OnRewardedVideoExpiredEvent: " + AdSettings.DefaultRewardedUnit },
        { "rewShown", "*************REWARDED VIDEO ENDED**********" },
        { "rewClicked", "*************REWARDED VIDEO CLICKED**********" },
        { "rewReward", "*************REWARDED VIDEO REWARDED**********" },
        { "rewClosed", "*************REWARDED VIDEO CLOSED**********" },
        { "rewLeaving", "OnRewardedVideoLeavingApplicationEvent: " + AdSettings.DefaultRewardedUnit },
    };

    [Theory]
    [MemberData(nameof(Handlers))]
    public void Each_handler_writes_its_fixed_log_line(string handler, string line)
    {
        using var rig = new AdRig();
        var a = rig.ads;
        string b = AdSettings.DefaultBannerUnit, i = AdSettings.DefaultInterstitialUnit, r = AdSettings.DefaultRewardedUnit;
        // The switch only picks a delegate; nothing runs until call() below. A key without an arm
        // throws, so a row added to the data alone fails instead of passing unchecked.
        Action call = handler switch
        {
            "init" => () => a.OnSdkInitializedEvent(r),
            "consent" => () => a.OnConsentStatusChangedEvent(ConsentStatus.Unknown, ConsentStatus.Consented, true),
            "dialogLoaded" => a.OnConsentDialogLoadedEvent,
            "dialogFailed" => () => a.OnConsentDialogFailedEvent("timeout"),
            "dialogShown" => a.OnConsentDialogShownEvent,
            "bannerLoaded" => () => a.OnAdLoadedEvent(b, 96.5f),
            "bannerFailed" => () => a.OnAdFailedEvent(b, "no fill"),
            "bannerClicked" => () => a.OnAdClickedEvent(b),
            "bannerExpanded" => () => a.OnAdExpandedEvent(b),
            "bannerCollapsed" => () => a.OnAdCollapsedEvent(b),
            "interLoaded" => () => a.OnInterstitialLoadedEvent(i),
            "interShown" => () => a.OnInterstitialShownEvent(i),
            "interClicked" => () => a.OnInterstitialClickedEvent(i),
            "interDismissed" => () => a.OnInterstitialDismissedEvent(i),
            "interExpired" => () => a.OnInterstitialExpiredEvent(i),
            "rewLoaded" => () => a.OnRewardedVideoLoadedEvent(r),
            "rewExpired" => () => a.OnRewardedVideoExpiredEvent(r),
            "rewShown" => () => a.OnRewardedVideoShownEvent(r),
            "rewClicked" => () => a.OnRewardedVideoClickedEvent(r),
            "rewReward" => () => a.OnRewardedVideoReceivedRewardEvent(r, "continue", 1),
            "rewClosed" => () => a.OnRewardedVideoClosedEvent(r),
            "rewLeaving" => () => a.OnRewardedVideoLeavingApplicationEvent(r),
            _ => throw new ArgumentException(handler),
        };

        call();

        Assert.Contains(line, rig.lines);
    }

    [Fact]
    public void Clicks_on_full_screen_ads_go_to_attribution_with_their_tokens()
    {
        using var rig = new AdRig();

        rig.ads.OnInterstitialClickedEvent(AdManager.interstitialUnit);
        rig.ads.OnRewardedVideoClickedEvent(AdManager.rewardedUnit);
        rig.ads.OnAdClickedEvent(AdManager.bannerUnit);

        // The order counts: the interstitial click gives token B, the rewarded click token A. The
        // banner click was sent last and must add no third token.
        Assert.Equal([AttributionManager.DefaultTokenB, AttributionManager.DefaultTokenA], rig.attribution.tokens);
    }

    [Fact]
    public void The_start_up_initialises_consent_and_the_network_then_loads_all_three_formats()
    {
        using var rig = new AdRig();

        // Nothing is called by hand here: two seconds of running have to be enough for consent,
        // network set-up and the loads.
        rig.RunUntil(2);

        Assert.Contains("Consent SDK initialised with asset key " + AdSettings.DefaultConsentAssetKey + ".", rig.lines);
        Assert.Equal(9, rig.network.mediatedNetworks.Count);
        Assert.Equal(ConsentStatus.Consented, rig.ads.currentConsentStatus);
        Assert.True(rig.ads.canCollectPersonalInfo);
        Assert.True(rig.network.bannerVisible);
        Assert.True(AdManager.interstitialAvailable);
        Assert.True(rig.network.HasRewardedVideo(AdManager.rewardedUnit));
    }

    [Fact]
    public void A_failed_load_is_tried_again_after_a_pause()
    {
        // With the fill setting at 0 the first interstitial load fails. It is set to 1 only after
        // that failure has been seen, so that a later attempt can succeed.
        using var rig = new AdRig(s => s.SetInt(HouseAdsSettings.FillInterstitialKey, 0));
        rig.RunUntil(2);
        Assert.False(AdManager.interstitialAvailable);
        rig.settings.SetInt(HouseAdsSettings.FillInterstitialKey, 1);

        // RunUntil takes a point in time and RunFor a length. With a retry delay of d seconds the
        // ad is looked for at 1.5 + d, where it must still be missing, and at 3 + d, where it must
        // be there.
        rig.RunUntil(1.75 + AdManager.FailedLoadRetryDelay - 0.25);
        Assert.False(AdManager.interstitialAvailable);
        rig.RunFor(0.25 + 1.25);

        Assert.True(AdManager.interstitialAvailable);
    }

    [Fact]
    public void Impressions_without_revenue_are_reported_nowhere()
    {
        using var rig = new AdRig();

        rig.RunUntil(2);
        // The banner is already up by now, so together with this rewarded ad two formats have been
        // shown, and neither may leave a report when no revenue is set.
        AdManager.ShowRewarded(() => { });
        rig.RunFor(6);

        Assert.Empty(rig.attribution.revenues);
        Assert.Empty(rig.analytics.events);
    }

    [Fact]
    public void Impressions_with_revenue_go_to_attribution_and_by_their_unit_to_analytics()
    {
        using var rig = new AdRig(s => s.SetString(HouseAdsSettings.PublisherRevenueKey, "0.0125"));

        rig.RunUntil(2);
        AdManager.ShowRewarded(() => { });

        // The banner's impression comes first and the rewarded ad's second, which is why index 1
        // below is the rewarded one. The interstitial is loaded but not shown, so it adds none.
        Assert.Equal(2, rig.attribution.revenues.Count);
        Assert.All(rig.attribution.revenues, x => Assert.Equal(AttributionManager.AdRevenueSource, x.source));
        Assert.Contains("\"publisher_revenue\":0.0125", rig.attribution.revenues[1].json);
        Assert.Equal(["banner_impression", "rewarded_impression"], rig.analytics.names);
        Assert.Equal(AnalyticsParameter.Of("placement_id", "house-rewarded-01"), rig.analytics.events[1].parameters[1]);
    }

    [Fact]
    public void An_impression_of_another_unit_goes_to_attribution_only()
    {
        using var rig = new AdRig();

        rig.ads.OnImpressionTrackedEvent(OtherUnit, AdImpressionData.Create(OtherUnit, "Banner", "house", "p", 0.5));
        rig.ads.OnImpressionTrackedEvent(OtherUnit, AdImpressionData.FromJson(""));
        rig.ads.OnImpressionTrackedEvent(OtherUnit, null);

        // Three impressions went in and one revenue may come out; only the first call was given a
        // revenue, 0.5. The call with null data must also return without throwing, or the test
        // fails before this point.
        Assert.Single(rig.attribution.revenues);
        Assert.Empty(rig.analytics.events);
    }

    [Fact]
    public void A_second_controller_removes_itself()
    {
        using var rig = new AdRig();
        var second = rig.host.runtime.CreateObject("AdManager 2");
        second.AddComponent<AdManager>();

        // The removal is looked for after a frame has run, and the static instance must still be
        // the first controller.
        rig.host.RunFrames(1);

        Assert.True(second.isDestroyed);
        Assert.Same(rig.ads, AdManager.instance);
    }

    [Fact]
    public void A_short_headless_session_leaves_the_expected_lines_in_the_event_files()
    {
        // No AdRig sets the scene here, so statics left by an earlier test are cleared first,
        // before the values below are set.
        GameStatics.ResetAll();
        using var host = new HeadlessHost(frameStep: AdRig.Step);
        host.services.settings.SetString(HouseAdsSettings.PublisherRevenueKey, "0.002");
        AdManager.internetReachable = () => true;
        RemoteValues.InterstitialCooldown = 30;
        RemoteValues.MaxAdInterval = 30;
        GameManager.Level = 2;
        host.runtime.BeginConstruction(); // as in a scene build: creation calls come once the fields are set
        var obj = host.runtime.CreateObject("Services");
        obj.AddComponent<AnalyticsManager>().remoteData = "interstitial_cooldown:30\n";
        obj.AddComponent<AdManager>();
        host.runtime.EndConstruction();
        var network = (HouseAdsNetwork)AdManager.network!;

        // One second more than the 30 second cooldown and interval set above, so that the
        // interstitial is allowed to show.
        host.RunSeconds(31);
        AdManager.ShowInterstitial();
        // The ad takes no click until its input guard has run out. This wait and the one after the
        // click add up to three seconds on screen, whatever the guard's length, before the ad is
        // closed.
        host.RunSeconds(HouseAdsNetwork.InputGuardSeconds);
        network.ClickInterstitial();
        host.RunSeconds(3 - HouseAdsNetwork.InputGuardSeconds);
        network.CloseInterstitial();
        AnalyticsManager.LogLevelEvent(2, "004", true, 12.25);

        // The host is still running when the files are read, so the events must have been written
        // out by now and not only on shutdown.
        var analytics = File.ReadAllText(Path.Combine(host.dataFolder, AnalyticsEventFile.FileName));
        var attribution = File.ReadAllText(Path.Combine(host.dataFolder, AttributionEventFile.FileName));
        Assert.Contains("\"name\":\"banner_impression\"", analytics);
        Assert.Contains("\"name\":\"interstitial_impression\"", analytics);
        Assert.Contains("\"name\":\"level_event\"", analytics);
        Assert.Contains("\"token\":\"" + AttributionManager.DefaultTokenB + "\"", attribution);
        // One revenue line for the banner and one for the interstitial; counting works by line
        // because each event stands on its own.
        Assert.Equal(2, attribution.Split('\n').Count(l => l.Contains("\"kind\":\"ad_revenue\"", StringComparison.Ordinal)));
        // The texts are selected so that a failure prints the error lines themselves.
        Assert.Empty(host.services.log.recent.Where(l => l.level == LogLevel.Error).Select(l => l.text));
    }
}
