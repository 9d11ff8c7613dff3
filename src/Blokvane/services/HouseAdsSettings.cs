using System.Globalization;
using Blokvane.Engine;

namespace Tarn;

/// <summary>
/// How the house-ad network behaves, from the settings store, so a tester (or a test) can drive every event: fill per
/// format, load delay, expiry, revenue, play failures and the lengths of the full-screen formats. Read at each use.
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

    private string _badRevenueLogged = "";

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

    /// <summary>Publisher revenue reported with each impression; none (the default) when the setting is empty.</summary>
    public double? publisherRevenue
    {
        get
        {
            var text = store.GetString(PublisherRevenueKey);
            if (text.Length == 0) return null;
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && v >= 0) return v;
            if (_badRevenueLogged != text) log.Error($"Setting '{PublisherRevenueKey}' is not a revenue (a number of 0 or more): '{text}'; impressions carry none.");
            _badRevenueLogged = text;
            return null;
        }
    }

    private int NonNegative(string key, int fallback)
    {
        int v = store.GetInt(key, fallback);
        if (v >= 0) return v;
        log.Error($"Setting '{key}' cannot be negative ({v}); {fallback} is used.");
        return fallback;
    }
}
