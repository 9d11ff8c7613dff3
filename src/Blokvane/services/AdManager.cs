namespace Tarn;

/// <summary>
/// The one place the game talks to the ad network: start-up and consent, one banner at the bottom, the pacing of
/// interstitials (a real-time cooldown that grows with every interstitial shown, none below a given level, none in
/// no-ads mode), rewarded videos for the continue, and impressions and clicks forwarded to analytics and attribution.
/// While a full-screen ad is up the game stands still behind it, as on a phone whose screen the ad has taken over, and
/// no interstitial starts over another full-screen ad or over the game-over panel. Lives from its creation to the end
/// of the process.
/// </summary>
public sealed partial class AdManager : Component
{
    /// <summary>Seconds of game time between two tries while the device has no connection.</summary>
    public const float OfflineRetryDelay = 1f;

    /// <summary>Seconds of game time before a new request after a failed load (the network had no fill, or an error).</summary>
    public const float FailedLoadRetryDelay = 5f;

    public static AdManager? instance;

    /// <summary>True from the moment a rewarded video is asked to show until it closes or fails to play.</summary>
    public static bool rewardedOpened;

    private static readonly ServiceState<IAdNetwork> State = new();

    /// <summary>The network; the house ads unless a test or the start-up put another in before the controller starts.</summary>
    public static IAdNetwork? network
    {
        get => State.service;
        set => State.service = value;
    }

    /// <summary>The consent service; the desktop one unless set before.</summary>
    public static IConsentSdk? consent;

    /// <summary>Whether the device is online; the device facts unless a test decides.</summary>
    public static Func<bool>? internetReachable;

    private static bool _interstitialAvailable;
    private static float _lastInterstitialTime = -99999f;
    private static string[] _BANNER_AD_UNITS = [AdSettings.DefaultBannerUnit];
    private static string[] _INTERSTITIAL_AD_UNITS = [AdSettings.DefaultInterstitialUnit];
    private static string[] _REWARDED_VIDEO_AD_UNITS = [AdSettings.DefaultRewardedUnit];
    private static Action? _rewardedAction;

    private ConsentStatus _currentConsentStatus;
    private bool _canCollectPersonalInfo;
    private bool _shouldShowConsentDialog;
    private bool? _isGdprApplicable = false;
    // Open from an ad's shown event until it goes: while either is open, the game stands still.
    private PauseScope? _interstitialPause;
    private PauseScope? _rewardedPause;

    internal static void ResetStatics()
    {
        instance = null;
        rewardedOpened = false;
        State.Reset();
        consent = null;
        internetReachable = null;
        _interstitialAvailable = false;
        _lastInterstitialTime = -99999f;
        _BANNER_AD_UNITS = [AdSettings.DefaultBannerUnit];
        _INTERSTITIAL_AD_UNITS = [AdSettings.DefaultInterstitialUnit];
        _REWARDED_VIDEO_AD_UNITS = [AdSettings.DefaultRewardedUnit];
        _rewardedAction = null;
    }

    internal static bool interstitialAvailable => _interstitialAvailable;

    internal static float lastInterstitialTime => _lastInterstitialTime;

    public static string bannerUnit => _BANNER_AD_UNITS[0];

    public static string interstitialUnit => _INTERSTITIAL_AD_UNITS[0];

    public static string rewardedUnit => _REWARDED_VIDEO_AD_UNITS[0];

    public ConsentStatus currentConsentStatus => _currentConsentStatus;

    public bool canCollectPersonalInfo => _canCollectPersonalInfo;

    /// <summary>
    /// Gives the static checks (<see cref="HasNoAds"/> above all, which the camera asks while the scene wakes) their
    /// settings before the controller itself wakes; the scene build calls it.
    /// </summary>
    public static void UseSettings(ISettingsStore settings, EngineLog log) => State.Use(settings, log);

    protected override void Awake()
    {
        if (!SingleInstance.Claim(this, ref instance)) return;
        var services = runtime.services;
        State.Use(services.settings, services.log);
        _BANNER_AD_UNITS = [AdSettings.BannerUnit(services.settings, services.log)];
        _INTERSTITIAL_AD_UNITS = [AdSettings.InterstitialUnit(services.settings, services.log)];
        _REWARDED_VIDEO_AD_UNITS = [AdSettings.RewardedUnit(services.settings, services.log)];
        network ??= new HouseAdsNetwork(runtime);
        consent ??= new ConsentLog(services.log);
        AnalyticsManager.EnsureConfigured(services);
        AttributionManager.EnsureConfigured(services);
        Init();
        SetLastImpressionTime(0);
    }

    protected override void Start()
    {
        consent!.Initialize(AdSettings.ConsentAssetKey(State.settings!, State.log!));
        network!.Initialize(rewardedUnit, AdSettings.MediatedNetworks, false, AdSettings.SdkLogLevelNone);
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        Unsubscribe();
        EndPause(ref _interstitialPause);
        EndPause(ref _rewardedPause);
        instance = null;
    }

    /// <summary>The ad's own screen took over: the game waits for it.</summary>
    private void BeginPause(ref PauseScope? scope, string reason) => scope ??= runtime.Pause(reason);

    private static void EndPause(ref PauseScope? scope)
    {
        scope?.End();
        scope = null;
    }

    /// <summary>
    /// A full-screen ad or the game-over panel is up. An interstitial over either would hide a video the player asked
    /// for, stack two ads, or eat the seconds of the continue offer.
    /// </summary>
    private static bool FullScreenUp() =>
        instance is { _interstitialPause: not null } or { _rewardedPause: not null }
        || rewardedOpened
        || GameManager.instance is { runState: RunState.GameOverPanel };

    private static float Now() => instance?.runtime.Time.realtimeSinceStartup ?? 0f;

    private static void LogLine(string text) => State.log?.Info(text);

    private bool IsOnline() => internetReachable?.Invoke() ?? runtime.services.device.internetReachable;

    /// <summary>True when "noAds" holds the build's marker, or while tester tables are in use.</summary>
    public static bool HasNoAds()
    {
        if (BuildManager.isLoadingCustomCSV) return true;
        var settings = State.settings;
        return settings is not null && settings.HasKey(AdSettings.NoAdsKey) && settings.GetInt(AdSettings.NoAdsKey) == AdSettings.NoAdsMarker(settings);
    }

    /// <summary>Moves the reference of the interstitial cooldown to now + <paramref name="diff"/> seconds of real time.</summary>
    public static void SetLastImpressionTime(float diff) => _lastInterstitialTime = Now() + diff;

    /// <summary>Shows an interstitial when the pacing allows it.</summary>
    public static void ShowInterstitial()
    {
        LogLine("SHOW ADS");
        if (HasNoAds() || GameManager.Level < RemoteValues.InitialNoAd) return;
        if (Now() - _lastInterstitialTime < RemoteValues.InterstitialCooldown) return;
        ShowInterstitialNow(logNotReady: true);
    }

    /// <summary>Shows an interstitial now if one is loaded, whatever the pacing says (a tester's check of the format).</summary>
    public void ShowTestInterstitial() => ShowInterstitialNow(logNotReady: false);

    private static void ShowInterstitialNow(bool logNotReady)
    {
        if (FullScreenUp())
        {
            LogLine("Interstitial held back: a full-screen ad or the game-over panel is up.");
            return;
        }
        if (_interstitialAvailable)
        {
            // The reference time stays: it moves when the interstitial is dismissed.
            RemoteValues.InterstitialCooldown = Math.Min(RemoteValues.InterstitialCooldown + RemoteValues.AdIntervalChange, RemoteValues.MaxAdInterval);
            network?.ShowInterstitialAd(interstitialUnit);
            return;
        }
        if (logNotReady) LogLine("*******************INTERSTITIAL NOT READY*******************");
        network?.RequestInterstitialAd(interstitialUnit, "", "");
    }

    /// <summary>Shows a rewarded video; <paramref name="action"/> runs when it grants its reward (at once in no-ads mode).</summary>
    public static void ShowRewarded(Action? action)
    {
        if (HasNoAds())
        {
            action?.Invoke();
            return;
        }
        _rewardedAction = action;
        if (network is not null && network.HasRewardedVideo(rewardedUnit))
        {
            LogLine("************ SHOWING REWARDED*************");
            rewardedOpened = true;
            network.ShowRewardedVideo(rewardedUnit, null);
        }
        else
        {
            instance?.RequestRewarded();
            rewardedOpened = false;
            LogLine("************ REWARDED NOT LOADED*************");
        }
    }

    /// <summary>A rewarded video is loaded, or the game runs without ads.</summary>
    public static bool IsRewardedReady()
    {
        bool has = network is not null && network.HasRewardedVideo(rewardedUnit);
        LogLine("*******REWARDED READY: " + (has ? "True" : "False"));
        return has || HasNoAds();
    }

    public void RequestBanner()
    {
        if (HasNoAds()) return;
        network?.CreateBanner(bannerUnit, AdPosition.BottomCenter);
    }

    public void RequestInterstitial()
    {
        if (!IsOnline())
        {
            Invoke(RequestInterstitial, OfflineRetryDelay);
            return;
        }
        if (!_interstitialAvailable) network?.RequestInterstitialAd(interstitialUnit, "", "");
    }

    /// <summary>Latitude and longitude of 99999 tell the network there is no location.</summary>
    public void RequestRewarded()
    {
        if (!IsOnline())
        {
            Invoke(RequestRewarded, OfflineRetryDelay);
            return;
        }
        if (network is not null && !network.HasRewardedVideo(rewardedUnit))
            network.RequestRewardedVideo(rewardedUnit, null, "", "", 99999, 99999, null);
    }

    /// <summary>Does nothing: the banner stays for the whole session.</summary>
    public void HideBanner() { }

    public void UpdateConsentValues()
    {
        if (network is null) return;
        _canCollectPersonalInfo = network.canCollectPersonalInfo;
        _currentConsentStatus = network.currentConsentStatus;
        _shouldShowConsentDialog = network.shouldShowConsentDialog;
        _isGdprApplicable = network.isGdprApplicable;
    }

    public void ConsentStatusChanged(ConsentStatus newStatus, bool canCollectPersonalInfo)
    {
        _currentConsentStatus = newStatus;
        _canCollectPersonalInfo = canCollectPersonalInfo;
        if (network is not null) _shouldShowConsentDialog = network.shouldShowConsentDialog;
    }
}
