using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.UI;

namespace Tarn;

/// <summary>Passes a click on a house-ad element to the network.</summary>
public sealed class HouseAdsClickTarget : Component, IPointerClickHandler
{
    public Action? onClick;

    public void OnPointerClick(PointerEventData data) => onClick?.Invoke();
}

/// <summary>The banner strip at the bottom: as high as the strip the camera keeps free, shown while a banner is loaded.</summary>
public sealed class HouseAdsBannerView : Component
{
    public HouseAdsNetwork? network;
    public Canvas? canvas;
    public SceneObject? content;

    protected override void Update()
    {
        if (network is null || content is null) return;
        bool visible = network.bannerVisible;
        if (content.activeSelf != visible) content.SetActive(visible);
        var rt = GetComponent<RectTransform>();
        if (rt is null || canvas is null || canvas.scaleFactor <= 0) return;
        float height = network.bannerHeightPixels() / canvas.scaleFactor;
        if (rt.sizeDelta.Y != height) rt.sizeDelta = new Vector2(0, height);
    }
}

/// <summary>The full-screen interstitial: a close button appears when the close delay is over, a countdown before.</summary>
public sealed class HouseAdsInterstitialView : Component
{
    public HouseAdsNetwork? network;
    public SceneObject? content;
    public SceneObject? closeButton;
    public Text? countdown;
    private int _shownSeconds = -1;

    protected override void Update()
    {
        if (network is null || content is null) return;
        bool showing = network.interstitialShowing;
        if (content.activeSelf != showing) content.SetActive(showing);
        if (!showing) return;
        bool canClose = network.interstitialCanClose;
        if (closeButton is not null && closeButton.activeSelf != canClose) closeButton.SetActive(canClose);
        if (countdown is null) return;
        int left = canClose ? 0 : Math.Max(1, (int)Math.Ceiling(network.settings.interstitialCloseDelay - network.interstitialShownFor));
        if (left == _shownSeconds) return;
        _shownSeconds = left;
        countdown.text = left > 0 ? left.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
    }
}

/// <summary>The rewarded video: a countdown text and a progress bar; the close button ends it early, granting nothing.</summary>
public sealed class HouseAdsRewardedView : Component
{
    public HouseAdsNetwork? network;
    public SceneObject? content;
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
        if (progressFill is not null) progressFill.fillAmount = network.rewardedProgress;
        int left = network.rewardedSecondsLeft;
        if (countdown is null || left == _shownSeconds) return;
        _shownSeconds = left;
        countdown.text = Texts.Get(TextId.RewardIn) + left.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
