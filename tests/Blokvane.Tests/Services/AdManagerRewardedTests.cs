/*
 * Follows rewarded videos from the first request through playing, reward and closing to the next
 * request, along with the cases that leave this path: an early close, no fill, a failed start, the
 * no-ads mode, a lost connection and expiry. Most tests build an AdRig, pass settings through its
 * callback so that they are in place before the controller exists, and run past the load time of
 * 1.2 s. They then call AdManager.ShowRewarded with a counter as the reward, and read the counter,
 * the flags of AdManager and the network, and the log. A video plays for 5 s.
 */
using Tarn;

namespace Blokvane.Tests.Services;

[Collection(GameStaticsCollection.Name)]
public sealed class AdManagerRewardedTests
{
    [Fact]
    public void A_video_played_to_the_end_grants_the_reward_then_closes_and_the_next_one_is_requested()
    {
        using var rig = new AdRig();
        rig.RunUntil(2);
        Assert.True(AdManager.IsRewardedReady());
        int rewards = 0;

        AdManager.ShowRewarded(() => rewards++);
        Assert.True(AdManager.rewardedOpened);
        // The video runs from 2 s to 7 s. One frame before its end 4.75 of 5 s have been played,
        // which is the 0.95 below, and nothing has been granted yet.
        rig.RunUntil(6.75);
        Assert.Equal(0, rewards);
        Assert.Equal(0.95f, rig.network.rewardedProgress, 3);
        rig.RunUntil(7);

        Assert.Equal(1, rewards);
        Assert.False(AdManager.rewardedOpened);
        // The exact list fixes the order: ended, rewarded, closed. It holds a single ready line
        // because the video requested next has had no time to load.
        var tail = rig.lines.Where(l => l.StartsWith("*************REWARDED VIDEO", StringComparison.Ordinal)).ToArray();
        Assert.Equal(
            ["*************REWARDED VIDEO READY********** :", "*************REWARDED VIDEO ENDED**********",
             "*************REWARDED VIDEO REWARDED**********", "*************REWARDED VIDEO CLOSED**********"], tail);
        rig.RunFor(1.25);
        Assert.True(rig.network.HasRewardedVideo(AdManager.rewardedUnit));
    }

    [Fact]
    public void A_video_closed_before_its_end_grants_nothing()
    {
        using var rig = new AdRig();
        rig.RunUntil(2);
        int rewards = 0;
        AdManager.ShowRewarded(() => rewards++);
        rig.RunUntil(5);

        rig.network.CloseRewarded();
        // Closed after 3 of its 5 s. Running on past 7 s, the video's regular end, would expose a
        // reward that still came late.
        rig.RunUntil(20);

        Assert.Equal(0, rewards);
        // A video without a reward leaves the interstitial pacing untouched.
        Assert.Equal(0f, AdManager.lastInterstitialTime);
        Assert.Equal(1, rig.Count("*************REWARDED VIDEO CLOSED**********"));
        Assert.Equal(0, rig.Count("*************REWARDED VIDEO REWARDED**********"));
    }

    [Fact]
    public void Without_a_loaded_video_the_player_asks_in_vain_and_a_request_follows()
    {
        using var rig = new AdRig(s => s.SetInt(HouseAdsSettings.FillRewardedKey, 0));
        rig.RunUntil(2);
        int rewards = 0;

        Assert.False(AdManager.IsRewardedReady());
        AdManager.ShowRewarded(() => rewards++);

        // A refused request leaves nothing open: the callback has not run, and no video counts as
        // opened.
        Assert.Equal(0, rewards);
        Assert.False(AdManager.rewardedOpened);
        Assert.Equal(1, rig.Count("*******REWARDED READY: False"));
        Assert.Equal(1, rig.Count("************ REWARDED NOT LOADED*************"));
    }

    [Fact]
    public void A_video_that_fails_to_play_becomes_a_new_request()
    {
        using var rig = new AdRig(s => s.SetInt(HouseAdsSettings.RewardedPlayFailsKey, 1));
        rig.RunUntil(2);
        // The setting spoils only the playing, not the loading. The video is there, so the log
        // shows the attempt first and the failure after it.
        Assert.True(rig.network.HasRewardedVideo(AdManager.rewardedUnit));

        AdManager.ShowRewarded(() => { });

        Assert.False(AdManager.rewardedOpened);
        Assert.Equal(1, rig.Count("************ SHOWING REWARDED*************"));
        Assert.Equal(1, rig.Count("************ REWARDED NOT LOADED*************"));
        // Playing works again; the request made by the failure needs 1.25 s of frames to bring a
        // new video.
        rig.settings.SetInt(HouseAdsSettings.RewardedPlayFailsKey, 0);
        rig.RunFor(1.25);
        Assert.True(AdManager.IsRewardedReady());
    }

    [Fact]
    public void No_ads_mode_rewards_at_once_is_always_ready_and_shows_no_banner_or_interstitial()
    {
        using var rig = new AdRig(s => s.SetInt(AdSettings.NoAdsKey, AdSettings.DefaultNoAdsMarker));
        // Twice the cooldown, so the pacing cannot be what holds the interstitial back.
        rig.RunUntil(60);
        int rewards = 0;

        AdManager.ShowRewarded(() => rewards++);
        AdManager.ShowInterstitial();

        Assert.True(AdManager.HasNoAds());
        // No frame has run since the call, so the reward was given inside ShowRewarded, without a
        // video.
        Assert.Equal(1, rewards);
        Assert.False(rig.network.rewardedShowing);
        Assert.True(AdManager.IsRewardedReady());
        Assert.False(rig.network.bannerVisible);
        Assert.False(AdManager.interstitialAvailable);
        Assert.False(rig.network.interstitialShowing);
        Assert.True(rig.network.HasRewardedVideo(AdManager.rewardedUnit)); // still requested at start
    }

    [Fact]
    public void No_ads_mode_is_known_while_the_scene_is_still_being_built()
    {
        // The rig cannot be used here, since it adds its controller outside a construction block.
        // The question has to be asked between BeginConstruction and EndConstruction.
        GameStatics.ResetAll();
        using var host = new Blokvane.Engine.HeadlessHost();
        host.services.settings.SetInt(AdSettings.NoAdsKey, AdSettings.DefaultNoAdsMarker);
        host.runtime.BeginConstruction();

        AdOverlayBuilder.Build(host.runtime);
        host.runtime.CreateObject("AdManager").AddComponent<AdManager>();

        Assert.True(AdManager.HasNoAds()); // the controller has not woken yet
        host.runtime.EndConstruction();
    }

    [Fact]
    public void Tester_tables_count_as_no_ads()
    {
        using var rig = new AdRig();
        // Set after the controller was created and without the no-ads setting, so HasNoAds has to
        // look at this flag when it is called.
        BuildManager.isLoadingCustomCSV = true;

        Assert.True(AdManager.HasNoAds());
    }

    [Fact]
    public void Requests_wait_for_a_connection_and_retry_every_second()
    {
        using var rig = new AdRig();
        // Takes effect after construction because the rig's internetReachable delegate reads this
        // field on each call.
        rig.online = false;
        rig.RunUntil(10);
        Assert.False(rig.network.HasRewardedVideo(AdManager.rewardedUnit));
        Assert.False(AdManager.interstitialAvailable);
        Assert.True(rig.network.bannerVisible); // banners do not test the connection

        rig.online = true;
        // Up to 1 s until the next retry, then five frames for the load time of 1.2 s.
        rig.RunFor(1 + 1.25);

        Assert.True(rig.network.HasRewardedVideo(AdManager.rewardedUnit));
        Assert.True(AdManager.interstitialAvailable);
    }

    [Fact]
    public void An_expired_interstitial_is_requested_again()
    {
        using var rig = new AdRig(s => s.SetInt(HouseAdsSettings.ExpirySecondsKey, 10));
        rig.RunUntil(1.75);
        Assert.True(AdManager.interstitialAvailable);

        // The ad was loaded by 1.75 s at the latest, so its 10 s are over by now. The one setting
        // lets the interstitial and the rewarded video expire alike.
        rig.RunUntil(11.75);

        Assert.Equal(1, rig.Count("OnInterstitialExpiredEvent: " + AdManager.interstitialUnit));
        Assert.Equal(1, rig.Count("OnRewardedVideoExpiredEvent: " + AdManager.rewardedUnit));
        rig.RunFor(1.25);
        Assert.True(AdManager.interstitialAvailable);
    }
}
