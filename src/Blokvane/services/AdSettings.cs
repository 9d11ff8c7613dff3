namespace Tarn;

/// <summary>
/// The build's advertising settings: ad units, the consent asset key and the no-ads marker. Each can be overridden
/// by a setting of the same purpose; a malformed override is reported and the build's value is used.
/// </summary>
public static class AdSettings
{
    public const string NoAdsKey = "noAds";
    public const string BannerUnitKey = "ad_unit_banner";
    public const string InterstitialUnitKey = "ad_unit_interstitial";
    public const string RewardedUnitKey = "ad_unit_rewarded";
    public const string ConsentAssetKeyKey = "consent_asset_key";
    public const string NoAdsMarkerKey = "no_ads_marker";

    public const string DefaultBannerUnit = "3f6a9c1e5b7d40e28a1c6f9b2d4e7a05";
    public const string DefaultInterstitialUnit = "8b2e4d6f0a1c43e5b7d9f1a3c5e7b912";
    public const string DefaultRewardedUnit = "c4d6e8f0a2b44c6d8e0f2a4b6c8d0e27";

    /// <summary>The consent service's vendor prefix and 12 digits.</summary>
    public const string DefaultConsentAssetKey = "BLKV-480215963374";

    /// <summary>The value of "noAds" that turns ads off; nothing in the game writes it.</summary>
    public const int DefaultNoAdsMarker = 7391;

    /// <summary>Log level that switches the network's own logging off.</summary>
    public const int SdkLogLevelNone = 70;

    /// <summary>The networks the house-ad mediation asks for fills: seven of its own, then two adapter configurations.</summary>
    public static readonly IReadOnlyList<string> MediatedNetworks =
    [
        "house.direct", "house.crosspromo", "house.seasonal", "house.update", "house.rating", "house.community",
        "house.newsletter", "Tarn.Ads.PartnerAdapterConfiguration", "Tarn.Ads.ArcadeExchangeAdapterConfiguration",
    ];

    public static string BannerUnit(ISettingsStore s, EngineLog log) => AdUnit(s, log, BannerUnitKey, DefaultBannerUnit);

    public static string InterstitialUnit(ISettingsStore s, EngineLog log) => AdUnit(s, log, InterstitialUnitKey, DefaultInterstitialUnit);

    public static string RewardedUnit(ISettingsStore s, EngineLog log) => AdUnit(s, log, RewardedUnitKey, DefaultRewardedUnit);

    public static int NoAdsMarker(ISettingsStore s) => s.HasKey(NoAdsMarkerKey) ? s.GetInt(NoAdsMarkerKey, DefaultNoAdsMarker) : DefaultNoAdsMarker;

    public static string ConsentAssetKey(ISettingsStore s, EngineLog log)
    {
        if (!s.HasKey(ConsentAssetKeyKey)) return DefaultConsentAssetKey;
        var v = s.GetString(ConsentAssetKeyKey);
        int dash = v.LastIndexOf('-');
        if (dash > 0 && v.Length - dash - 1 == 12 && v[(dash + 1)..].All(char.IsAsciiDigit)) return v;
        log.Error($"Setting '{ConsentAssetKeyKey}' is not a prefix, '-' and 12 digits: '{Quoted.Text(v)}'; the build's key is used.");
        return DefaultConsentAssetKey;
    }

    /// <summary>Ad units are 32 lowercase hexadecimal characters.</summary>
    public static bool IsAdUnit(string v) => v.Length == 32 && v.All(static c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'));

    private static string AdUnit(ISettingsStore s, EngineLog log, string key, string fallback)
    {
        if (!s.HasKey(key)) return fallback;
        var v = s.GetString(key);
        if (IsAdUnit(v)) return v;
        log.Error($"Setting '{key}' is not an ad unit (32 lowercase hexadecimal characters): '{Quoted.Text(v)}'; the build's unit is used.");
        return fallback;
    }
}
