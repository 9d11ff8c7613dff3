namespace Tarn;

/// <summary>
/// Passes a click on a house-ad element to the network. With <see cref="takesInput"/> set, only a press made while it
/// holds can become a click: a press that came down while the ad still took no input is no click on it, wherever it
/// is let go.
/// </summary>
public sealed class HouseAdsClickTarget : Component, IPointerDownHandler, IPointerClickHandler
{
    public Action? onClick;
    public Func<bool>? takesInput;
    private bool _pressCounts;

    public void OnPointerDown(PointerEventData data) => _pressCounts = takesInput?.Invoke() ?? true;

    public void OnPointerClick(PointerEventData data)
    {
        if (_pressCounts) onClick?.Invoke();
        _pressCounts = false;
    }
}

/// <summary>
/// The parts of an ad's screen that change with the house ad it shows: its texts, the elements in its colour and its
/// picture (one holder per kind of picture, only the ad's own switched on).
/// </summary>
public sealed class HouseAdCard
{
    public LocalizedText? headline;
    public LocalizedText? line;
    public LocalizedText? action;
    public LocalizedText? banner;
    public readonly List<Image> accented = new();
    public readonly Dictionary<HouseAdArt, SceneObject> arts = new();

    public HouseAd? shown { get; private set; }

    /// <summary>Puts the ad on the card, unless it is there already.</summary>
    public void Show(HouseAd ad)
    {
        if (shown == ad) return;
        shown = ad;
        Set(headline, ad.headline);
        Set(line, ad.line);
        Set(action, ad.action);
        Set(banner, ad.banner);
        foreach (var image in accented) image.color = ad.accent.WithAlpha(image.color.a);
        foreach (var (art, holder) in arts)
            if (holder.activeSelf != (art == ad.art)) holder.SetActive(art == ad.art);
    }

    private static void Set(LocalizedText? text, TextId id)
    {
        if (text is null) return;
        text.id = id;
        text.Apply();
    }
}

/// <summary>
/// The banner strip at the bottom: as high as the strip the camera keeps free, shown while a banner is loaded, with the
/// house ad the banner has now.
/// </summary>
public sealed class HouseAdsBannerView : Component
{
    public HouseAdsNetwork? network;
    public Canvas? canvas;
    public SceneObject? content;
    public readonly HouseAdCard card = new();

    protected override void Update()
    {
        if (network is null || content is null) return;
        bool visible = network.bannerVisible;
        if (content.activeSelf != visible) content.SetActive(visible);
        if (visible) card.Show(network.bannerAd);
        var rt = GetComponent<RectTransform>();
        if (rt is null || canvas is null || canvas.scaleFactor <= 0) return;
        float height = network.bannerHeightPixels() / canvas.scaleFactor;
        if (rt.sizeDelta.Y != height) rt.sizeDelta = new Vector2(0, height);
    }
}

/// <summary>
/// The full-screen interstitial with the house ad whose turn it is: a close button appears when the close delay is
/// over, a countdown before.
/// </summary>
public sealed class HouseAdsInterstitialView : Component
{
    public HouseAdsNetwork? network;
    public SceneObject? content;
    public readonly HouseAdCard card = new();
    public SceneObject? closeButton;
    public Text? countdown;
    private int _shownSeconds = -1;

    protected override void Update()
    {
        if (network is null || content is null) return;
        bool showing = network.interstitialShowing;
        if (content.activeSelf != showing) content.SetActive(showing);
        if (!showing) return;
        card.Show(network.interstitialAd);
        bool canClose = network.interstitialCanClose;
        if (closeButton is not null && closeButton.activeSelf != canClose) closeButton.SetActive(canClose);
        if (countdown is null) return;
        int left = canClose ? 0 : Math.Max(1, (int)Math.Ceiling(network.settings.interstitialCloseDelay - network.interstitialShownFor));
        if (left == _shownSeconds) return;
        _shownSeconds = left;
        countdown.text = left > 0 ? left.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
    }
}

/// <summary>
/// The rewarded video with the house ad whose turn it is: a countdown text and a progress bar; the close button, shown
/// once the video takes input, ends it early, granting nothing.
/// </summary>
public sealed class HouseAdsRewardedView : Component
{
    public HouseAdsNetwork? network;
    public SceneObject? content;
    public SceneObject? closeButton;
    public readonly HouseAdCard card = new();
    public Image? progressFill;
    public Text? countdown;
    private int _shownSeconds = -1;

    protected override void Update()
    {
        if (network is null || content is null) return;
        bool showing = network.rewardedShowing;
        if (content.activeSelf != showing) content.SetActive(showing);
        if (!showing)
        {
            _shownSeconds = -1;
            return;
        }
        card.Show(network.rewardedAd);
        bool canClose = network.rewardedTakesInput;
        if (closeButton is not null && closeButton.activeSelf != canClose) closeButton.SetActive(canClose);
        if (progressFill is not null) progressFill.fillAmount = network.rewardedProgress;
        int left = network.rewardedSecondsLeft;
        if (countdown is null || left == _shownSeconds) return;
        _shownSeconds = left;
        countdown.text = Texts.Get(TextId.RewardIn) + left.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
