namespace Tarn;

/// <summary>
/// The game's own ad network: house ads that behave like a mediation network. Requests are answered after a short
/// real-time delay (filled, or failed with no fill, as the settings say); loaded full-screen ads may expire; the banner
/// sits in the strip at the bottom and makes way for the next house ad now and then; an interstitial can be closed after
/// a few seconds; a rewarded video counts down and grants its reward at the end, then closes. Each format shows the
/// house ads in turn. A full-screen ad takes no input for its first half second, so a tap or a key meant for the panel
/// it covers does nothing to it. Every shown ad reports an impression with a mediation-style JSON payload.
/// It runs on real time from its own driver object, which runs while the game is paused, so a stopped game does not
/// freeze an ad on screen; its events are raised on the main thread. The overlays only show its state and pass clicks
/// back to it.
/// </summary>
public sealed partial class HouseAdsNetwork : IAdNetwork
{
    public const string NetworkName = "house";

    /// <summary>
    /// Real seconds a full-screen ad takes no click and no key after it opens: a player's second tap on the button
    /// that brought it, or a tap just too late for the panel before it, must not become a click on the ad.
    /// </summary>
    public const double InputGuardSeconds = 0.5;

    private readonly Runtime _runtime;
    private readonly EngineLog _log;
    private readonly HashSet<string> _bannerUnits = new(StringComparer.Ordinal);
    private readonly HashSet<string> _interstitialUnits = new(StringComparer.Ordinal);
    private readonly HashSet<string> _rewardedUnits = new(StringComparer.Ordinal);
    private readonly Slot _banner = new("Banner", "banner", HouseAdsSettings.NextBannerKey);
    private readonly Slot _interstitial = new("Fullscreen", "interstitial", HouseAdsSettings.NextInterstitialKey);
    private readonly Slot _rewarded = new("Rewarded Video", "rewarded", HouseAdsSettings.NextRewardedKey);
    private double _initDue = -1;
    private string _initUnit = "";

    public HouseAdsNetwork(Runtime runtime)
    {
        _runtime = runtime;
        _log = runtime.Log;
        settings = new HouseAdsSettings(runtime.services.settings, _log);
        var driver = runtime.CreateObject("House Ads");
        runtime.DontDestroyOnLoad(driver);
        // The full-screen ads pause the game; their own clock must not stop with it.
        driver.AddComponent<RunWhilePaused>();
        driver.AddComponent<HouseAdsDriver>().network = this;
        bannerHeightPixels = () => DefaultBannerHeight(runtime);
    }

    public HouseAdsSettings settings { get; }

    /// <summary>Height of the banner strip in screen pixels: the camera controller's, which keeps the strip out of its view.</summary>
    public Func<float> bannerHeightPixels { get; set; }

    public bool isInitialized { get; private set; }

    public IReadOnlyList<string> mediatedNetworks { get; private set; } = [];

    public bool canCollectPersonalInfo { get; private set; }

    public ConsentStatus currentConsentStatus { get; private set; } = ConsentStatus.Unknown;

    public bool shouldShowConsentDialog { get; private set; } = true;

    public bool? isGdprApplicable { get; private set; }

    public bool bannerVisible => _banner.state == SlotState.Loaded;

    public bool interstitialShowing => _interstitial.state == SlotState.Showing;

    /// <summary>The interstitial is up and past its first <see cref="InputGuardSeconds"/>: clicks on it count.</summary>
    public bool interstitialTakesInput => interstitialShowing && Now() - _interstitial.shownAt >= InputGuardSeconds;

    /// <summary>The close delay is over (and never before the input guard is).</summary>
    public bool interstitialCanClose => interstitialTakesInput && Now() - _interstitial.shownAt >= settings.interstitialCloseDelay;

    /// <summary>Real seconds the interstitial has been on screen.</summary>
    public double interstitialShownFor => interstitialShowing ? Now() - _interstitial.shownAt : 0;

    public bool rewardedShowing => _rewarded.state == SlotState.Showing;

    /// <summary>The rewarded video is up and past its first <see cref="InputGuardSeconds"/>.</summary>
    public bool rewardedTakesInput => rewardedShowing && Now() - _rewarded.shownAt >= InputGuardSeconds;

    /// <summary>The house ad the banner shows (the first before any banner has loaded).</summary>
    public HouseAd bannerAd => _banner.ad;

    /// <summary>The house ad of the interstitial on screen, or of the last one shown.</summary>
    public HouseAd interstitialAd => _interstitial.ad;

    /// <summary>The house ad of the rewarded video on screen, or of the last one shown.</summary>
    public HouseAd rewardedAd => _rewarded.ad;

    /// <summary>How much of the rewarded video has played, 0..1.</summary>
    public float rewardedProgress => rewardedShowing ? (float)Math.Clamp((Now() - _rewarded.shownAt) / _rewarded.length, 0, 1) : 0f;

    /// <summary>Whole seconds left of the rewarded video (5, 4, … 1).</summary>
    public int rewardedSecondsLeft => rewardedShowing ? (int)Math.Ceiling(Math.Max(0, _rewarded.length - (Now() - _rewarded.shownAt))) : 0;

    /// <summary>
    /// The strip a phone banner takes: 55 density units on screens taller than 400 units, else 32, at the display's
    /// density (160 dots per inch when the display does not say).
    /// </summary>
    public static float DefaultBannerHeight(Runtime runtime)
    {
        var dpi = runtime.backend.displayDpi ?? (160f, 160f);
        float d = (dpi.x + dpi.y) / 2f / 160f;
        return d * (d * 400 < runtime.screenHeight ? 55 : 32);
    }

    private double Now() => _runtime.Time.realtimeAsDouble;

    public void Initialize(string adUnit, IReadOnlyList<string> mediatedNetworks, bool legitimateInterestAllowed, int logLevel)
    {
        this.mediatedNetworks = mediatedNetworks;
        _initUnit = adUnit;
        _initDue = Now() + 0.2;
        _log.Info($"House ads starting for {adUnit} with {mediatedNetworks.Count} mediated networks.");
    }

    public void LoadBannerPlugins(string[] adUnits) => _bannerUnits.UnionWith(adUnits);

    public void LoadInterstitialPlugins(string[] adUnits) => _interstitialUnits.UnionWith(adUnits);

    public void LoadRewardedVideoPlugins(string[] adUnits) => _rewardedUnits.UnionWith(adUnits);

    public void GrantConsent()
    {
        var old = currentConsentStatus;
        currentConsentStatus = ConsentStatus.Consented;
        canCollectPersonalInfo = true;
        shouldShowConsentDialog = false;
        isGdprApplicable = false;
        if (old != ConsentStatus.Consented) OnConsentStatusChangedEvent?.Invoke(old, ConsentStatus.Consented, true);
    }

    /// <summary>The house consent dialog has nothing to ask; loading and showing it only raise their events.</summary>
    public void LoadConsentDialog() => OnConsentDialogLoadedEvent?.Invoke();

    public void ShowConsentDialog()
    {
        if (!shouldShowConsentDialog) OnConsentDialogFailedEvent?.Invoke("consent already given");
        else OnConsentDialogShownEvent?.Invoke();
    }

    public void CreateBanner(string adUnit, AdPosition position) => Request(_banner, adUnit);

    public void RequestInterstitialAd(string adUnit, string keywords, string userDataKeywords)
    {
        if (_interstitial.state is SlotState.Loading or SlotState.Showing) return;
        if (_interstitial.state == SlotState.Loaded && _interstitial.unit == adUnit) return;
        Request(_interstitial, adUnit);
    }

    public void ShowInterstitialAd(string adUnit)
    {
        if (_interstitial.state != SlotState.Loaded || _interstitial.unit != adUnit)
        {
            _log.Warning($"House ads: no interstitial loaded for {adUnit}.");
            return;
        }
        _interstitial.ad = settings.TakeTurn(_interstitial.turnKey);
        _interstitial.state = SlotState.Showing;
        _interstitial.shownAt = Now();
        OnInterstitialShownEvent?.Invoke(adUnit);
        Impression(_interstitial);
    }

    public bool HasRewardedVideo(string adUnit) => _rewarded.state == SlotState.Loaded && _rewarded.unit == adUnit;

    public void RequestRewardedVideo(string adUnit, string? mediationSettings, string keywords, string userDataKeywords, double latitude, double longitude, string? customerId)
    {
        if (_rewarded.state is SlotState.Loading or SlotState.Showing) return;
        if (HasRewardedVideo(adUnit)) return;
        Request(_rewarded, adUnit);
    }

    public void ShowRewardedVideo(string adUnit, string? customData)
    {
        if (!HasRewardedVideo(adUnit))
        {
            OnRewardedVideoFailedToPlayEvent?.Invoke(adUnit, "no video loaded");
            return;
        }
        if (settings.rewardedPlayFails)
        {
            // A video that cannot play is gone: the controller's retry then turns into a new request.
            _rewarded.state = SlotState.None;
            OnRewardedVideoFailedToPlayEvent?.Invoke(adUnit, "video could not be played");
            return;
        }
        _rewarded.ad = settings.TakeTurn(_rewarded.turnKey);
        _rewarded.state = SlotState.Showing;
        _rewarded.shownAt = Now();
        _rewarded.length = settings.rewardedSeconds;
        OnRewardedVideoShownEvent?.Invoke(adUnit);
        Impression(_rewarded);
    }

    /// <summary>The player clicked the banner.</summary>
    public void ClickBanner()
    {
        if (bannerVisible) OnAdClickedEvent?.Invoke(_banner.unit);
    }

    /// <summary>The banner opened its full message over the game (and <see cref="CollapseBanner"/> closes it).</summary>
    public void ExpandBanner()
    {
        if (bannerVisible) OnAdExpandedEvent?.Invoke(_banner.unit);
    }

    public void CollapseBanner()
    {
        if (bannerVisible) OnAdCollapsedEvent?.Invoke(_banner.unit);
    }

    public void ClickInterstitial()
    {
        if (interstitialTakesInput) OnInterstitialClickedEvent?.Invoke(_interstitial.unit);
    }

    /// <summary>
    /// The house interstitial's own button: it invites the player back into the game, so after the click it closes the
    /// ad at once, close delay or not.
    /// </summary>
    public void ClickInterstitialCallToAction()
    {
        if (!interstitialTakesInput) return;
        OnInterstitialClickedEvent?.Invoke(_interstitial.unit);
        if (!interstitialShowing) return; // a listener closed it already
        _interstitial.state = SlotState.None;
        OnInterstitialDismissedEvent?.Invoke(_interstitial.unit);
    }

    /// <summary>Closes the interstitial (the dismissal) once its close delay is over; false while it cannot be closed.</summary>
    public bool CloseInterstitial()
    {
        if (!interstitialCanClose) return false;
        _interstitial.state = SlotState.None;
        OnInterstitialDismissedEvent?.Invoke(_interstitial.unit);
        return true;
    }

    /// <summary>A click on the playing video: the house ad leaves for its page, as a mediated video would.</summary>
    public void ClickRewarded()
    {
        if (!rewardedTakesInput) return;
        OnRewardedVideoClickedEvent?.Invoke(_rewarded.unit);
        OnRewardedVideoLeavingApplicationEvent?.Invoke(_rewarded.unit);
    }

    /// <summary>Closes the video (not in its first <see cref="InputGuardSeconds"/>); before its end nothing is granted.</summary>
    public void CloseRewarded()
    {
        if (!rewardedTakesInput) return;
        _rewarded.state = SlotState.None;
        OnRewardedVideoClosedEvent?.Invoke(_rewarded.unit);
    }

    /// <summary>Answers requests whose delay is over, expires old ads and ends rewarded videos; once per frame.</summary>
    internal void Tick()
    {
        double now = Now();
        if (_initDue >= 0 && now >= _initDue)
        {
            _initDue = -1;
            isInitialized = true;
            OnSdkInitializedEvent?.Invoke(_initUnit);
        }
        TickLoad(_banner, now, HouseAdsSettings.FillBannerKey, _bannerUnits);
        TickLoad(_interstitial, now, HouseAdsSettings.FillInterstitialKey, _interstitialUnits);
        TickLoad(_rewarded, now, HouseAdsSettings.FillRewardedKey, _rewardedUnits);
        double refresh = settings.bannerRefresh;
        if (_banner.state == SlotState.Loaded && refresh > 0 && now - _banner.shownAt >= refresh) ShowBanner(now);
        if (_rewarded.state == SlotState.Showing && now - _rewarded.shownAt >= _rewarded.length)
        {
            _rewarded.state = SlotState.None;
            var unit = _rewarded.unit;
            OnRewardedVideoReceivedRewardEvent?.Invoke(unit, "continue", 1);
            OnRewardedVideoClosedEvent?.Invoke(unit);
        }
    }

    private void Request(Slot slot, string adUnit)
    {
        slot.unit = adUnit;
        slot.state = SlotState.Loading;
        slot.due = Now() + settings.loadDelay;
    }

    private void TickLoad(Slot slot, double now, string fillKey, HashSet<string> plugins)
    {
        if (slot.state == SlotState.Loaded && slot != _banner && now >= slot.expiresAt)
        {
            slot.state = SlotState.None;
            if (slot == _interstitial) OnInterstitialExpiredEvent?.Invoke(slot.unit);
            else OnRewardedVideoExpiredEvent?.Invoke(slot.unit);
            return;
        }
        if (slot.state != SlotState.Loading || now < slot.due) return;
        string error = !plugins.Contains(slot.unit) ? "no plugin loaded for this ad unit" : !settings.Fills(fillKey) ? "no fill" : "";
        if (error.Length > 0)
        {
            slot.state = SlotState.None;
            if (slot == _banner) OnAdFailedEvent?.Invoke(slot.unit, error);
            else if (slot == _interstitial) OnInterstitialFailedEvent?.Invoke(slot.unit, error);
            else OnRewardedVideoFailedEvent?.Invoke(slot.unit, error);
            return;
        }
        slot.state = SlotState.Loaded;
        double expiry = settings.expiry;
        slot.expiresAt = expiry > 0 ? now + expiry : double.PositiveInfinity;
        if (slot == _banner) ShowBanner(now);
        else if (slot == _interstitial) OnInterstitialLoadedEvent?.Invoke(slot.unit);
        else OnRewardedVideoLoadedEvent?.Invoke(slot.unit);
    }

    /// <summary>The next house ad takes the banner strip: a load as a mediated banner's refresh reports it, and an impression.</summary>
    private void ShowBanner(double now)
    {
        _banner.ad = settings.TakeTurn(_banner.turnKey);
        _banner.shownAt = now;
        OnAdLoadedEvent?.Invoke(_banner.unit, bannerHeightPixels());
        Impression(_banner);
    }

    private void Impression(Slot slot) =>
        OnImpressionTrackedEvent?.Invoke(slot.unit, AdImpressionData.Create(slot.unit, slot.format, NetworkName, slot.ad.Placement(slot.placementFormat), settings.publisherRevenue));

    private enum SlotState { None, Loading, Loaded, Showing }

    /// <summary>One format's ad: which unit, which house ad, where it is in its life, and its times (real seconds).</summary>
    private sealed class Slot(string format, string placementFormat, string turnKey)
    {
        public readonly string format = format;
        public readonly string placementFormat = placementFormat;
        public readonly string turnKey = turnKey;
        public HouseAd ad = HouseAds.All[0];
        public string unit = "";
        public SlotState state;
        public double due;
        public double expiresAt = double.PositiveInfinity;
        public double shownAt;
        public double length = 1;
    }
}

/// <summary>Runs the house-ad network once per frame; kept across scene loads with the network.</summary>
public sealed class HouseAdsDriver : Component
{
    public HouseAdsNetwork? network;

    protected override void Update() => network?.Tick();
}
