/*
 * Build is the way in: it settles which ad network is in use, makes one root canvas and passes it
 * to three private builders. Each builder makes a holder that stays active and carries a view
 * component, and under it a content object that starts switched off. The views receive the network
 * and references to the objects they drive, while presses go straight to the network through click
 * targets. Nothing is shown by the building itself. The network is held statically by AdManager,
 * so it is shared beyond the objects made here.
 */
using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.Rendering;
using Blokvane.Engine.UI;

namespace Tarn;

/// <summary>
/// Builds the house-ad overlays on a canvas above the game's panels: the banner strip at the bottom, the full-screen
/// interstitial and the rewarded countdown. They show the state of the house-ad network (made here when the ad
/// controller has none yet) and hand clicks back to it, and they run while the game stands still behind a full-screen
/// ad. Only what the ad shows counts as a click on it: the plain screen around the interstitial's card only keeps the
/// pointer from the game.
/// </summary>
public static class AdOverlayBuilder
{
    /// <summary>Above every panel of the game.</summary>
    public const int SortingOrder = 100;

    /// <summary>
    /// These three shapes are shared and the colour is given per image, so a new corner radius
    /// changes the ad tag, the card, the play button and the progress bar together.
    /// </summary>
    private static readonly Sprite Rounded = new("rounded", SpriteShape.RoundedRectangle) { cornerRadius = 0.2f };
    private static readonly Sprite Box = new("box", SpriteShape.Rectangle);
    private static readonly Sprite Round = new("round", SpriteShape.Circle);

    // Opaque: a full-screen ad hides the game under it completely.
    private static readonly Color Backdrop = new(0.07f, 0.09f, 0.15f);
    private static readonly Color Accent = new(0.06f, 0.7f, 0f);
    private static readonly Color Light = new(1f, 1f, 1f, 0.85f);

    /// <param name="bannerHeightPixels">The camera's banner strip height in screen pixels; the phone formula when none is given.</param>
    public static SceneObject? Build(Runtime runtime, Func<float>? bannerHeightPixels = null)
    {
        AdManager.UseSettings(runtime.services.settings, runtime.Log);
        // A network that is already set is kept, so the overlays are wired to that instance and
        // its state.
        if (AdManager.network is null) AdManager.network = new HouseAdsNetwork(runtime);
        // Any other kind of network ends the build before a scene object exists, so callers must
        // be ready for null.
        if (AdManager.network is not HouseAdsNetwork network)
        {
            runtime.Log.Warning("The ad network is not the house-ad network; its overlays are not built.");
            return null;
        }
        // The function is stored, not called, so the height can be asked for again later; without
        // an argument the network keeps the one it has.
        if (bannerHeightPixels is not null) network.bannerHeightPixels = bannerHeightPixels;

        var root = runtime.CreateObject("Ad Overlays");
        root.AddComponent<RunWhilePaused>();
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        root.AddComponent<RectTransform>().Stretch();
        BuildBanner(runtime, root.transform, canvas, network);
        BuildInterstitial(runtime, root.transform, network);
        BuildRewarded(runtime, root.transform, network);
        return root;
    }

    private static void BuildBanner(Runtime runtime, Transform parent, Canvas canvas, HouseAdsNetwork network)
    {
        var strip = UiKit.Element(runtime, "Banner Strip", parent, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 150), Vector2.Zero);
        // With the pivot on the bottom edge, a change of the strip's height moves its top and
        // leaves its foot on the screen edge.
        strip.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0);
        var view = strip.AddComponent<HouseAdsBannerView>();
        view.network = network;
        view.canvas = canvas;

        var content = UiKit.Element(runtime, "Banner", strip.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        UiKit.AddImage(content, Box, new Color(0.12f, 0.14f, 0.22f));
        // The click target sits on the content and not on the strip, so a hidden banner takes no
        // presses.
        content.AddComponent<HouseAdsClickTarget>().onClick = network.ClickBanner;
        var tag = UiKit.Element(runtime, "Ad Tag", content.transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(90, 56), new Vector2(70, 0));
        // The tag lies over the banner and would catch the pointer itself; switched off as a
        // target, it leaves the press to the banner.
        UiKit.AddImage(tag, Rounded, Accent).raycastTarget = false;
        UiKit.FillLabel(runtime, tag.transform, TextId.AdTag, 36, Color.White, bold: true);
        // The negative width is taken off the full banner width: 180 narrower and shifted 60 right
        // leaves 150 free on the left and 30 on the right. The tag ends at 70 + 45 = 115, so the
        // two stay apart.
        var text = UiKit.Element(runtime, "Banner Text", content.transform, Vector2.Zero, Vector2.One, new Vector2(-180, 0), new Vector2(60, 0));
        UiKit.FillLabel(runtime, text.transform, TextId.AdBanner, 44, Light);
        view.content = content;
        content.SetActive(false);
    }

    private static void BuildInterstitial(Runtime runtime, Transform parent, HouseAdsNetwork network)
    {
        var holder = UiKit.Element(runtime, "Interstitial", parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var view = holder.AddComponent<HouseAdsInterstitialView>();
        view.network = network;

        var content = UiKit.Element(runtime, "Interstitial Ad", holder.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // Catches the pointer for the paused game behind, but is no part of the ad: a press where the close button
        // is about to appear must not count as a click.
        UiKit.AddImage(content, Box, Backdrop);
        var card = UiKit.Element(runtime, "Card", content.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(860, 900), new Vector2(0, 60));
        UiKit.AddImage(card, Rounded, new Color(0.16f, 0.2f, 0.32f));
        card.AddComponent<HouseAdsClickTarget>().onClick = network.ClickInterstitial;
        var title = UiKit.Element(runtime, "Title", card.transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 200), new Vector2(0, -180));
        UiKit.FillLabel(runtime, title.transform, "BLOKVANE", 150, Color.White, bold: true);
        var line = UiKit.Element(runtime, "Line", card.transform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(-80, 200), new Vector2(0, 0));
        UiKit.FillLabel(runtime, line.transform, TextId.AdTagline, 58, Light);
        var cta = UiKit.Element(runtime, "Play Button", card.transform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(520, 150), new Vector2(0, 170));
        UiKit.AddImage(cta, Rounded, Accent);
        // The button has a handler of its own, which lets the network tell it from a press
        // elsewhere on the card.
        cta.AddComponent<HouseAdsClickTarget>().onClick = network.ClickInterstitialCallToAction;
        UiKit.FillLabel(runtime, cta.transform, TextId.PlayMoreLevels, 54, Color.White, bold: true);

        // Same size and corner offset as the close button, so the one can take the other's place;
        // move both together.
        var countdown = UiKit.Element(runtime, "Close Countdown", content.transform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(120, 120), new Vector2(-100, -100));
        view.countdown = UiKit.FillLabel(runtime, countdown.transform, "", 64, Light, bold: true);
        var close = CloseButton(runtime, content.transform, () => network.CloseInterstitial());
        view.closeButton = close;
        // Switched off separately from the content, so showing the ad does not bring up the close
        // button until it is activated itself.
        close.SetActive(false);
        view.content = content;
        content.SetActive(false);
    }

    private static void BuildRewarded(Runtime runtime, Transform parent, HouseAdsNetwork network)
    {
        var holder = UiKit.Element(runtime, "Rewarded", parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var view = holder.AddComponent<HouseAdsRewardedView>();
        view.network = network;

        var content = UiKit.Element(runtime, "Rewarded Video", holder.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        UiKit.AddImage(content, Box, Backdrop);
        // Here the click target is on the full-screen content, so the backdrop counts as part of
        // the ad, unlike in the interstitial.
        content.AddComponent<HouseAdsClickTarget>().onClick = network.ClickRewarded;
        var title = UiKit.Element(runtime, "Title", content.transform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 220), new Vector2(0, 260));
        UiKit.FillLabel(runtime, title.transform, "BLOKVANE", 150, Color.White, bold: true);
        var count = UiKit.Element(runtime, "Countdown", content.transform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 140), new Vector2(0, 20));
        view.countdown = UiKit.FillLabel(runtime, count.transform, "", 80, Light, bold: true);

        var bar = UiKit.Element(runtime, "Progress", content.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(800, 48), new Vector2(0, -140));
        UiKit.AddImage(bar, Rounded, new Color(1, 1, 1, 0.18f)).raycastTarget = false;
        var fill = UiKit.Element(runtime, "Fill", bar.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var fillImage = UiKit.AddImage(fill, Rounded, Accent);
        fillImage.raycastTarget = false;
        // The fill spans the whole bar and its visible share is set by fillAmount: 0.25 shows 200
        // of the 800 units.
        fillImage.fillMethod = ImageFill.Horizontal;
        fillImage.fillAmount = 0;
        view.progressFill = fillImage;

        // The button is neither kept by the view nor switched off, so it is visible whenever the
        // content is, also during the countdown.
        CloseButton(runtime, content.transform, network.CloseRewarded);
        view.content = content;
        content.SetActive(false);
    }

    private static SceneObject CloseButton(Runtime runtime, Transform parent, Action onClick)
    {
        // Centred 100 units in from the top and right edges, the 120-unit button leaves a margin
        // of 40 to both.
        var close = UiKit.Element(runtime, "Close Button", parent, new Vector2(1, 1), new Vector2(1, 1), new Vector2(120, 120), new Vector2(-100, -100));
        UiKit.AddImage(close, Round, new Color(1, 1, 1, 0.25f));
        close.AddComponent<HouseAdsClickTarget>().onClick = onClick;
        UiKit.FillLabel(runtime, close.transform, "X", 64, Color.White, bold: true);
        return close;
    }
}
