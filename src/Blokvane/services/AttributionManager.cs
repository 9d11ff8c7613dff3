namespace Tarn;

/// <summary>Maps the game's event names to the attribution service's event tokens and sends the ones that have a token.</summary>
public static class AttributionManager
{
    /// <summary>Settings that override the build's tokens (six lowercase letters or digits each).</summary>
    public const string TokenAKey = "attribution_token_a";
    public const string TokenBKey = "attribution_token_b";

    /// <summary>The build's tokens: A for rewarded-video clicks, B for interstitial clicks.</summary>
    public const string DefaultTokenA = "r7kq2m";
    public const string DefaultTokenB = "i4xw9d";

    /// <summary>The source name the attribution service files ad revenue of the house-ad mediation under.</summary>
    public const string AdRevenueSource = "house_ads_mediation";

    private static readonly ServiceState<IAttributionService> State = new();

    /// <summary>Where events go; the desktop event file unless a test or the start-up put another in.</summary>
    public static IAttributionService? service
    {
        get => State.service;
        set => State.service = value;
    }

    internal static void ResetStatics() => State.Reset();

    /// <summary>Puts in the desktop attribution service for this runtime, unless one is already in place.</summary>
    public static void EnsureConfigured(PlatformServices services) =>
        State.EnsureConfigured(services, static s => new AttributionEventFile(s.dataFolder, s.log));

    public static string TokenA => Token(TokenAKey, DefaultTokenA);

    public static string TokenB => Token(TokenBKey, DefaultTokenB);

    /// <summary>Sends an attribution event for the name's token; a name without a token sends nothing.</summary>
    public static void LogEvent(string str)
    {
        var token = GetToken(str);
        if (token.Length == 0) return;
        service?.TrackEvent(token);
    }

    /// <summary>Names starting with "lvl" have no token; "rewarded-click" → A, "interstitial-click" → B; others none.</summary>
    public static string GetToken(string str)
    {
        if (str.StartsWith("lvl", StringComparison.Ordinal)) return "";
        return str switch
        {
            "rewarded-click" => TokenA,
            "interstitial-click" => TokenB,
            _ => "",
        };
    }

    /// <summary>Ad revenue of an impression, with its JSON payload.</summary>
    public static void TrackAdRevenue(string impressionJson) => service?.TrackAdRevenue(AdRevenueSource, impressionJson);

    internal static void PumpUpload()
    {
        if (State.settings is { } settings && service is EventFile file) file.PumpUpload(settings);
    }

    private static string Token(string key, string fallback)
    {
        var settings = State.settings;
        if (settings is null || !settings.HasKey(key)) return fallback;
        var value = settings.GetString(key);
        if (value.Length == 6 && value.All(static c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9'))) return value;
        State.log?.Error($"Setting '{key}' is not an attribution token (six lowercase letters or digits): '{Quoted.Text(value)}'; the build's token is used.");
        return fallback;
    }
}
