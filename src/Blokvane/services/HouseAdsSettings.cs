using System.Globalization;

namespace Tarn;

/// <summary>
/// How the house-ad network behaves, from the settings store, so a tester (or a test) can drive every event: fill per
/// format, load delay, expiry, revenue, play failures, the lengths of the full-screen formats and the banner's
/// refresh. Read at each use. It also keeps, per format, which house ad comes next, so a new launch goes on with the
/// turn instead of starting from the first ad again.
/// </summary>
public sealed class HouseAdsSettings(ISettingsStore store, EngineLog log)
{
    public const string LoadDelayMsKey = "houseads_load_delay_ms";
    public const string FillBannerKey = "houseads_fill_banner";
    public const string FillInterstitialKey = "houseads_fill_interstitial";
    public const string FillRewardedKey = "houseads_fill_rewarded";
    public const string ExpirySecondsKey = "houseads_expiry_seconds";
    public const string PublisherRevenueKey = "houseads_publisher_revenue";
    public const string RewardedPlayFailsKey = "houseads_rewarded_play_fails";
    public const string InterstitialCloseDelayKey = "houseads_interstitial_close_delay";
    public const string RewardedSecondsKey = "houseads_rewarded_seconds";
    public const string BannerRefreshSecondsKey = "houseads_banner_refresh_seconds";
    public const string NextBannerKey = "houseads_next_banner";
    public const string NextInterstitialKey = "houseads_next_interstitial";
    public const string NextRewardedKey = "houseads_next_rewarded";

    private string _badRevenueLogged = "";
    private readonly HashSet<(string key, int value)> _badNumbersLogged = new();

    /// <summary>Real seconds from a request to its answer (1.2 s unless set).</summary>
    public double loadDelay => NonNegative(LoadDelayMsKey, 1200) / 1000.0;

    /// <summary>Whether a request of the format is filled (1, the default) or fails with no fill (0).</summary>
    public bool Fills(string key) => store.GetInt(key, 1) != 0;

    /// <summary>Real seconds a loaded interstitial or rewarded video stays valid; 0 (the default) never expires.</summary>
    public double expiry => NonNegative(ExpirySecondsKey, 0);

    /// <summary>Set to 1 to make every rewarded show fail to play.</summary>
    public bool rewardedPlayFails => store.GetInt(RewardedPlayFailsKey, 0) != 0;

    /// <summary>Real seconds before an interstitial can be closed (3 unless set).</summary>
    public double interstitialCloseDelay => NonNegative(InterstitialCloseDelayKey, 3);

    /// <summary>Real seconds a rewarded video plays before it grants the reward (5 unless set).</summary>
    public double rewardedSeconds => Math.Max(1, NonNegative(RewardedSecondsKey, 5));

    /// <summary>Real seconds a banner stays before the next house ad takes its place (60 unless set; 0 keeps it).</summary>
    public double bannerRefresh => NonNegative(BannerRefreshSecondsKey, 60);

    /// <summary>
    /// The house ad whose turn it is under <paramref name="key"/>, and the turn moved on to the one after it. A stored
    /// turn past the last ad (a build with more ads wrote it) goes round; a negative one is reported and starts again
    /// from the first.
    /// </summary>
    public HouseAd TakeTurn(string key)
    {
        var ads = HouseAds.All;
        int turn = store.GetInt(key, 0);
        if (turn < 0)
        {
            log.Error($"Setting '{key}' cannot be negative ({turn}); the house ads start again from the first.");
            turn = 0;
        }
        var ad = ads[turn % ads.Count];
        store.SetInt(key, (turn + 1) % ads.Count);
        return ad;
    }

    /// <summary>Publisher revenue reported with each impression; none (the default) when the setting is empty.</summary>
    public double? publisherRevenue
    {
        get
        {
            var text = store.GetString(PublisherRevenueKey);
            if (text.Length == 0) return null;
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && v >= 0) return v;
            if (_badRevenueLogged != text) log.Error($"Setting '{PublisherRevenueKey}' is not a revenue (a number of 0 or more): '{Quoted.Text(text)}'; impressions carry none.");
            _badRevenueLogged = text;
            return null;
        }
    }

    /// <summary>A setting that cannot be negative; a negative one is reported once, not at each of its reads (some are read every frame).</summary>
    private int NonNegative(string key, int fallback)
    {
        int v = store.GetInt(key, fallback);
        if (v >= 0) return v;
        if (_badNumbersLogged.Add((key, v))) log.Error($"Setting '{key}' cannot be negative ({v}); {fallback} is used.");
        return fallback;
    }
}
