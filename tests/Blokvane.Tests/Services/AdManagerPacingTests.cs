/*
 * Checks when AdManager.ShowInterstitial puts an ad on the screen and when it holds one back. Each
 * test builds an AdRig, moves its clock in frames of 0.25 s, asks for an ad and reads the outcome
 * from the house-ad network, the log and the statics of AdManager and RemoteValues. Where a limit
 * matters, the test asks one frame before it and again exactly on it. Levels and pacing values
 * must be set after the rig is built, because its constructor writes them too. These statics are
 * shared, so the class sits in a collection whose tests do not run in parallel.
 */
using Tarn;

namespace Blokvane.Tests.Services;

/// <summary>
/// The interstitial pacing on the real-time clock. Timeline with the defaults (controller made at 0 s, house ads load
/// in 1.2 s, an interstitial can be closed after 3 s):
///   0 ──── 29.75 (too early) ── 30 (shown) ── 33 (dismissed: the reference moves) ── 62.75 (too early) ── 63 (shown)
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class AdManagerPacingTests
{
    [Fact]
    public void Nothing_in_the_first_cooldown_then_one_per_cooldown_counted_from_the_dismissal()
    {
        using var rig = new AdRig();
        rig.RunUntil(29.75);
        // The ad is loaded, so the refusal below can only come from the cooldown.
        Assert.True(AdManager.interstitialAvailable);

        AdManager.ShowInterstitial();
        Assert.False(rig.network.interstitialShowing);

        rig.RunUntil(30);
        AdManager.ShowInterstitial();
        Assert.True(rig.network.interstitialShowing);
        Assert.Equal(1, rig.Count("************INTERSTITIAL SUCCESS************"));

        rig.RunUntil(32.75);
        // Shown at 30 s, the ad has been up for 2.75 s here; the network refuses to close it until
        // the full 3 s have passed.
        Assert.False(rig.network.CloseInterstitial());
        rig.RunUntil(33);
        Assert.True(rig.network.CloseInterstitial());
        Assert.Equal(33f, AdManager.lastInterstitialTime);
        Assert.Equal(1, rig.Count("************INTERSTITIAL CLOSED************"));

        // 33 + 30 = 63. Counted from the showing at 30 s, the next ad would be due at 60 s and
        // would wrongly appear here.
        rig.RunUntil(62.75);
        AdManager.ShowInterstitial();
        Assert.False(rig.network.interstitialShowing);
        rig.RunUntil(63);
        AdManager.ShowInterstitial();
        Assert.True(rig.network.interstitialShowing);
    }

    [Fact]
    public void Never_on_the_tutorial_level()
    {
        using var rig = new AdRig();
        GameManager.Level = -1;
        // Far beyond the 30 s cooldown, so only level -1 can hold the ad back. The call is still
        // logged once.
        rig.RunUntil(100);

        AdManager.ShowInterstitial();

        Assert.False(rig.network.interstitialShowing);
        Assert.Equal(1, rig.Count("SHOW ADS"));
    }

    [Fact]
    public void Each_interstitial_shown_raises_the_cooldown_up_to_the_maximum()
    {
        using var rig = new AdRig();
        RemoteValues.AdIntervalChange = 10;
        RemoteValues.MaxAdInterval = 60;
        // Starts with the cooldown before any ad; each showing then adds 10: 30, 40, 50, 60, and
        // the fourth stays at the maximum of 60.
        var seen = new List<int> { RemoteValues.InterstitialCooldown };
        rig.RunUntil(30);
        for (int i = 0; i < 4; i++)
        {
            AdManager.ShowInterstitial();
            Assert.True(rig.network.interstitialShowing);
            seen.Add(RemoteValues.InterstitialCooldown);
            // 3 s make the ad closable. The wait after the close uses the cooldown already raised
            // by this showing, 40 s in the first round, so the next ad is due exactly when the
            // loop asks again.
            rig.RunFor(3);
            rig.network.CloseInterstitial();
            rig.RunFor(RemoteValues.InterstitialCooldown);
        }

        Assert.Equal([30, 40, 50, 60, 60], seen);
    }

    [Theory]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    public void No_interstitial_starts_while_a_full_screen_ad_is_up(string up)
    {
        using var rig = new AdRig();
        // With the rig's change of 0 a second showing would leave the cooldown as it was, and the
        // comparison below could not notice it.
        RemoteValues.AdIntervalChange = 10;
        RemoteValues.MaxAdInterval = 60;
        // Long past any cooldown: only what is on the screen can hold the second interstitial back.
        rig.RunUntil(100);
        if (up == "interstitial") AdManager.ShowInterstitial();
        else AdManager.ShowRewarded(() => { });
        // Taken after the first ad is up, so that its own raise and log line are not mistaken for
        // those of a second one.
        int cooldown = RemoteValues.InterstitialCooldown;
        int shown = rig.Count("************INTERSTITIAL SUCCESS************");

        AdManager.ShowInterstitial();

        Assert.Equal(cooldown, RemoteValues.InterstitialCooldown);
        Assert.Equal(shown, rig.Count("************INTERSTITIAL SUCCESS************"));
        Assert.Equal(up == "interstitial", rig.network.interstitialShowing);
        Assert.Equal(0, rig.host.services.log.warningCount);
    }

    [Fact]
    public void A_reference_moved_20_s_back_makes_the_interstitial_due_20_s_earlier()
    {
        using var rig = new AdRig();
        rig.RunUntil(5);
        // The argument is an offset from the current time: 5 - 20 gives a reference of -15, and
        // -15 + 30 makes the ad due at 15 s instead of 35 s.
        AdManager.SetLastImpressionTime(-20);

        rig.RunUntil(14.75);
        AdManager.ShowInterstitial();
        Assert.False(rig.network.interstitialShowing);
        rig.RunUntil(15);
        AdManager.ShowInterstitial();
        Assert.True(rig.network.interstitialShowing);
    }

    [Fact]
    public void A_granted_reward_moves_the_reference_like_a_dismissal()
    {
        using var rig = new AdRig();
        rig.RunUntil(2);
        AdManager.ShowRewarded(() => { });
        rig.RunUntil(40); // the video ends at 7 s
        // The reference of 7 s makes an interstitial due at 37 s, so the one asked for at 40 s is
        // shown.
        Assert.Equal(7f, AdManager.lastInterstitialTime);

        AdManager.ShowInterstitial();
        Assert.True(rig.network.interstitialShowing);
        rig.RunFor(3);
        rig.network.CloseInterstitial();
        // An offset of 0 puts the reference at the current time, 43 s. Without the second reward
        // the next ad would be due at 73 s, so the refusal at 94.75 s proves that the reward moved
        // it to 65 s.
        AdManager.SetLastImpressionTime(0);

        rig.RunUntil(60);
        AdManager.ShowRewarded(() => { }); // ends at 65
        rig.RunUntil(94.75);
        AdManager.ShowInterstitial();
        Assert.False(rig.network.interstitialShowing);
        rig.RunUntil(95);
        AdManager.ShowInterstitial();
        Assert.True(rig.network.interstitialShowing);
    }

    [Fact]
    public void A_due_interstitial_that_is_not_loaded_is_requested_and_the_cooldown_stays()
    {
        // The callback runs before the controller is created, so no request made from the start on
        // can be filled.
        using var rig = new AdRig(s => s.SetInt(HouseAdsSettings.FillInterstitialKey, 0));
        rig.RunUntil(30);
        Assert.False(AdManager.interstitialAvailable);

        // Ads can be filled again from here. The failed showing places the request itself, and
        // since nothing was shown, neither the cooldown nor the reference moves.
        rig.settings.SetInt(HouseAdsSettings.FillInterstitialKey, 1);
        AdManager.ShowInterstitial();

        Assert.Equal(1, rig.Count("*******************INTERSTITIAL NOT READY*******************"));
        Assert.Equal(30, RemoteValues.InterstitialCooldown);
        Assert.Equal(0f, AdManager.lastInterstitialTime);
        // Five frames, just enough for the load time of 1.2 s.
        rig.RunFor(1.25);
        Assert.True(AdManager.interstitialAvailable);
    }
}
