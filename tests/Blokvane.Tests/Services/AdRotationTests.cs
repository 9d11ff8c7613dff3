using Blokvane.Engine;
using Tarn;

namespace Blokvane.Tests.Services;

/// <summary>
/// The house ads take turns in every format, and the turn outlives the launch. Seen as a player's device reports it:
/// the placement of each impression names the ad ("house-interstitial-02").
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class AdRotationTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "blokvane-rotation-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>A launch on the test's data folder whose impressions carry revenue, so each one reaches analytics.</summary>
    private AdRig Launch(Action<ISettingsStore>? settings = null) => new(s =>
    {
        s.SetString(HouseAdsSettings.PublisherRevenueKey, "0.01");
        s.SetInt(HouseAdsSettings.BannerRefreshSecondsKey, 10);
        settings?.Invoke(s);
    }, _folder);

    private static List<string> Placements(AdRig rig, string impression) =>
        rig.analytics.events.Where(e => e.name == impression).Select(e => e.parameters[1].text).ToList();

    /// <summary>An interstitial shown whatever the pacing says, closed once it may be, and its successor loaded.</summary>
    private static void ShowAndClose(AdRig rig)
    {
        rig.ads.ShowTestInterstitial();
        Assert.True(rig.network.interstitialShowing);
        rig.RunFor(3);
        Assert.True(rig.network.CloseInterstitial());
        rig.RunFor(1.5);
    }

    // Launch 1: 1.4 banner 1 ── 2 interstitial 1 ── 6.5 interstitial 2 ── 11 video 1 (11.4 banner 2) ── 17 quit.
    // Launch 2 on the same folder goes on where the first stopped: banners 3 and (at 11.4, round again) 1,
    // interstitials 3 and 1, video 2.
    [Fact]
    public void Every_format_shows_the_house_ads_in_turn_and_a_new_launch_goes_on_with_the_turn()
    {
        using (var first = Launch())
        {
            first.RunUntil(2);
            ShowAndClose(first);
            ShowAndClose(first);
            AdManager.ShowRewarded(() => { });
            first.RunFor(6);

            Assert.Equal(["house-banner-01", "house-banner-02"], Placements(first, "banner_impression"));
            Assert.Equal(["house-interstitial-01", "house-interstitial-02"], Placements(first, "interstitial_impression"));
            Assert.Equal(["house-rewarded-01"], Placements(first, "rewarded_impression"));
        }

        using var second = Launch();
        second.RunUntil(2);
        ShowAndClose(second);
        ShowAndClose(second);
        AdManager.ShowRewarded(() => { });
        second.RunFor(1);

        Assert.Equal(["house-banner-03", "house-banner-01"], Placements(second, "banner_impression"));
        Assert.Equal(["house-interstitial-03", "house-interstitial-01"], Placements(second, "interstitial_impression"));
        Assert.Equal(["house-rewarded-02"], Placements(second, "rewarded_impression"));
    }

    [Theory]
    [InlineData("0", "01", false)]
    [InlineData("2", "03", false)]
    [InlineData("4", "02", false)]   // written by a build with more house ads: the turn goes round
    [InlineData("-1", "01", true)]   // no turn at all: reported, and the first ad again
    [InlineData("two", "01", true)]  // a text where a number belongs
    public void A_stored_turn_decides_the_next_interstitial_and_one_that_is_no_turn_is_reported(string stored, string shown, bool reported)
    {
        using var rig = Launch(s =>
        {
            if (int.TryParse(stored, out int turn)) s.SetInt(HouseAdsSettings.NextInterstitialKey, turn);
            else s.SetString(HouseAdsSettings.NextInterstitialKey, stored);
        });
        rig.RunUntil(2);

        ShowAndClose(rig);

        Assert.Equal(["house-interstitial-" + shown], Placements(rig, "interstitial_impression"));
        var lines = rig.host.services.log.recent.Where(l => l.level is LogLevel.Warning or LogLevel.Error && l.text.Contains(HouseAdsSettings.NextInterstitialKey, StringComparison.Ordinal));
        Assert.Equal(reported, lines.Any());
        // The next launch starts from a sound turn: the one after the ad just shown.
        int next = rig.settings.GetInt(HouseAdsSettings.NextInterstitialKey, -1);
        Assert.Equal(int.Parse(shown, System.Globalization.CultureInfo.InvariantCulture) % HouseAds.All.Count, next);
    }
}
