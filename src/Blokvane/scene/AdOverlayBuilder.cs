namespace Tarn;

/// <summary>
/// Builds the house-ad overlays on a canvas above the game's panels: the banner strip at the bottom, the full-screen
/// interstitial and the rewarded countdown, each able to show any of the house ads. They show the state of the
/// house-ad network (made here when the ad controller has none yet) and hand clicks back to it, and they run while the
/// game stands still behind a full-screen ad. Only what the ad shows counts as a click on it: the plain screen around
/// the interstitial's card only keeps the pointer from the game.
/// </summary>
/// <remarks>
/// The interstitial comes up right after a panel's button or the first touch of a step. Its card and close button
/// stay in the upper part of the screen, clear of where those buttons were (CONTINUE, "No thanks", TAP TO CONTINUE,
/// NEXT LEVEL low in the middle, the gear in the top-right corner): a tap that comes a moment late for the panel lands
/// on the plain screen, never on the ad.
/// </remarks>
public static class AdOverlayBuilder
{
    /// <summary>Above every panel of the game.</summary>
    public const int SortingOrder = 100;

    /// <summary>
    /// The interstitial's card, and where its centre sits above the screen's centre: the card starts just above the
    /// middle of the screen and ends below the gear's row.
    /// </summary>
    public static readonly Vector2 CardSize = new(860, 720);
    public static readonly Vector2 CardOffset = new(0, 380);

    private static readonly Sprite Rounded = new("rounded", SpriteShape.RoundedRectangle) { cornerRadius = 0.2f };
    private static readonly Sprite Soft = new("soft", SpriteShape.RoundedRectangle) { cornerRadius = 0.06f };
    private static readonly Sprite Box = new("box", SpriteShape.Rectangle);
    private static readonly Sprite Round = new("round", SpriteShape.Circle);
    private static readonly Sprite Saw = new("saw", SpriteShape.Gear);

    // Opaque: a full-screen ad hides the game under it completely.
    private static readonly Color Backdrop = new(0.07f, 0.09f, 0.15f);
    private static readonly Color CardColor = new(0.15f, 0.18f, 0.28f);
    private static readonly Color Light = new(1f, 1f, 1f, 0.85f);
    private static readonly Color Faint = new(1f, 1f, 1f, 0.55f);

    // The pictures use the colours of the game's own first theme and its steel.
    private static readonly Color Friend = new(1f, 0.85f, 0.23f);
    private static readonly Color Enemy = new(1f, 0.54f, 0.24f);
    private static readonly Color Steel = new(0.72f, 0.75f, 0.8f);
    private static readonly Color DarkSteel = new(0.36f, 0.39f, 0.46f);
    private static readonly Color[] PictureColors =
    [
        new(0.98f, 0.42f, 0.42f), new(1f, 0.72f, 0.3f), new(1f, 0.88f, 0.35f), new(0.48f, 0.86f, 0.55f),
        new(0.42f, 0.75f, 1f), new(0.69f, 0.56f, 1f),
    ];

    /// <param name="bannerHeightPixels">The camera's banner strip height in screen pixels; the phone formula when none is given.</param>
    public static SceneObject? Build(Runtime runtime, Func<float>? bannerHeightPixels = null)
    {
        AdManager.UseSettings(runtime.services.settings, runtime.Log);
        if (AdManager.network is null) AdManager.network = new HouseAdsNetwork(runtime);
        if (AdManager.network is not HouseAdsNetwork network)
        {
            runtime.Log.Warning("The ad network is not the house-ad network; its overlays are not built.");
            return null;
        }
        if (bannerHeightPixels is not null) network.bannerHeightPixels = bannerHeightPixels;

        var root = runtime.CreateObject("Ad Overlays");
        root.AddComponent<RunWhilePaused>();
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        // An ad is laid out by whoever made it, as a network's would be: the game's fit and UI size are the game's own.
        canvas.followsUiSize = false;
        root.AddComponent<RectTransform>().Stretch();
        BuildBanner(runtime, root.transform, canvas, network);
        BuildInterstitial(runtime, root.transform, network);
        BuildRewarded(runtime, root.transform, network);
        return root;
    }

    private static void BuildBanner(Runtime runtime, Transform parent, Canvas canvas, HouseAdsNetwork network)
    {
        var strip = UiKit.Element(runtime, "Banner Strip", parent, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 150), Vector2.Zero);
        strip.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0);
        var view = strip.AddComponent<HouseAdsBannerView>();
        view.network = network;
        view.canvas = canvas;

        var content = UiKit.Element(runtime, "Banner", strip.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        UiKit.AddImage(content, Box, new Color(0.12f, 0.14f, 0.22f));
        content.AddComponent<HouseAdsClickTarget>().onClick = network.ClickBanner;
        var band = UiKit.Element(runtime, "Accent", content.transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 6), new Vector2(0, -3));
        view.card.accented.Add(NoRaycast(UiKit.AddImage(band, Box, Color.White)));
        var tag = UiKit.Element(runtime, "Ad Tag", content.transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(90, 56), new Vector2(70, 0));
        view.card.accented.Add(NoRaycast(UiKit.AddImage(tag, Rounded, Color.White)));
        UiKit.FillLabel(runtime, tag.transform, TextId.AdTag, 36, Color.White, bold: true);
        var text = UiKit.Element(runtime, "Banner Text", content.transform, Vector2.Zero, Vector2.One, new Vector2(-180, 0), new Vector2(60, 0));
        view.card.banner = Localized(UiKit.FillLabel(runtime, text.transform, TextId.AdBanner, 44, Light));
        view.content = content;
        content.SetActive(false);
    }

    private static void BuildInterstitial(Runtime runtime, Transform parent, HouseAdsNetwork network)
    {
        var holder = UiKit.Element(runtime, "Interstitial", parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var view = holder.AddComponent<HouseAdsInterstitialView>();
        view.network = network;
        var card = view.card;

        var content = UiKit.Element(runtime, "Interstitial Ad", holder.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // Catches the pointer for the paused game behind, but is no part of the ad: a press where a panel's button was,
        // or where the close button is about to appear, must not count as a click.
        UiKit.AddImage(content, Box, Backdrop);
        BuildFloor(runtime, content.transform);
        var cardObj = UiKit.Element(runtime, "Card", content.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), CardSize, CardOffset);
        UiKit.AddImage(cardObj, Soft, CardColor);
        var target = cardObj.AddComponent<HouseAdsClickTarget>();
        target.onClick = network.ClickInterstitial;
        target.takesInput = () => network.interstitialTakesInput;

        var brand = CardPart(runtime, "Title", cardObj.transform, 660, new Vector2(600, 80));
        UiKit.FillLabel(runtime, brand.transform, "BLOKVANE", 64, Faint, bold: true);
        var tag = UiKit.Element(runtime, "Ad Tag", cardObj.transform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(100, 56), new Vector2(-86, -62));
        card.accented.Add(NoRaycast(UiKit.AddImage(tag, Rounded, Color.White)));
        UiKit.FillLabel(runtime, tag.transform, TextId.AdTag, 34, Color.White, bold: true);
        var headline = CardPart(runtime, "Headline", cardObj.transform, 535, new Vector2(CardSize.X - 80, 160));
        card.headline = Localized(UiKit.FillLabel(runtime, headline.transform, TextId.AdTagline, 70, Color.White, bold: true));
        var art = CardPart(runtime, "Art", cardObj.transform, 348, new Vector2(640, 200));
        BuildArts(runtime, art.transform, card);
        var line = CardPart(runtime, "Line", cardObj.transform, 192, new Vector2(CardSize.X - 80, 100));
        card.line = Localized(UiKit.FillLabel(runtime, line.transform, TextId.AdCutLine, 44, Light));

        var cta = CardPart(runtime, "Play Button", cardObj.transform, 78, new Vector2(580, 120));
        card.accented.Add(UiKit.AddImage(cta, Rounded, Color.White));
        var ctaTarget = cta.AddComponent<HouseAdsClickTarget>();
        ctaTarget.onClick = network.ClickInterstitialCallToAction;
        ctaTarget.takesInput = () => network.interstitialTakesInput;
        card.action = Localized(UiKit.FillLabel(runtime, cta.transform, TextId.PlayMoreLevels, 52, Color.White, bold: true));

        // Just above the card's top-left corner, away from the gear of the top-right corner.
        var at = CardOffset + new Vector2((-CardSize.X / 2) + 55, (CardSize.Y / 2) + 70);
        var countdown = UiKit.Element(runtime, "Close Countdown", content.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(110, 110), at);
        view.countdown = UiKit.FillLabel(runtime, countdown.transform, "", 60, Faint, bold: true);
        var close = CloseButton(runtime, content.transform, new Vector2(0.5f, 0.5f), at, () => network.CloseInterstitial(), () => network.interstitialTakesInput);
        view.closeButton = close;
        close.SetActive(false);
        view.content = content;
        content.SetActive(false);
    }

    private static void BuildRewarded(Runtime runtime, Transform parent, HouseAdsNetwork network)
    {
        var holder = UiKit.Element(runtime, "Rewarded", parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var view = holder.AddComponent<HouseAdsRewardedView>();
        view.network = network;
        var card = view.card;

        var content = UiKit.Element(runtime, "Rewarded Video", holder.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        UiKit.AddImage(content, Box, Backdrop);
        var target = content.AddComponent<HouseAdsClickTarget>();
        target.onClick = network.ClickRewarded;
        target.takesInput = () => network.rewardedTakesInput;
        var title = UiKit.Element(runtime, "Title", content.transform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 160), new Vector2(0, 560));
        UiKit.FillLabel(runtime, title.transform, "BLOKVANE", 120, Color.White, bold: true);
        var headline = UiKit.Element(runtime, "Headline", content.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(900, 170), new Vector2(0, 380));
        card.headline = Localized(UiKit.FillLabel(runtime, headline.transform, TextId.AdTagline, 64, Light, bold: true));
        var art = UiKit.Element(runtime, "Art", content.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(640, 230), new Vector2(0, 150));
        BuildArts(runtime, art.transform, card);
        var count = UiKit.Element(runtime, "Countdown", content.transform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 120), new Vector2(0, -60));
        view.countdown = UiKit.FillLabel(runtime, count.transform, "", 72, Light, bold: true);

        var bar = UiKit.Element(runtime, "Progress", content.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(800, 48), new Vector2(0, -190));
        UiKit.AddImage(bar, Rounded, new Color(1, 1, 1, 0.18f)).raycastTarget = false;
        var fill = UiKit.Element(runtime, "Fill", bar.transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var fillImage = NoRaycast(UiKit.AddImage(fill, Rounded, Color.White));
        card.accented.Add(fillImage);
        fillImage.fillMethod = ImageFill.Horizontal;
        fillImage.fillAmount = 0;
        view.progressFill = fillImage;

        view.closeButton = CloseButton(runtime, content.transform, new Vector2(1, 1), new Vector2(-100, -100), network.CloseRewarded, () => network.rewardedTakesInput);
        view.closeButton.SetActive(false);
        view.content = content;
        content.SetActive(false);
    }

    /// <summary>
    /// Rows of faint blocks under the card, fading upwards: the lower screen is kept free of anything to press, and
    /// this gives it the look of the game's board instead of a hole. Wide enough for a landscape window.
    /// </summary>
    private static void BuildFloor(Runtime runtime, Transform parent)
    {
        const float cell = 120;
        var floor = UiKit.Element(runtime, "Floor", parent, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(cell * 31, cell * 5), new Vector2(0, cell * 2.5f));
        for (int line = 0; line < 5; line++)
        {
            var color = new Color(1, 1, 1, 0.075f - (line * 0.016f));
            for (int column = -15; column <= 15; column++)
                Piece(runtime, floor.transform, "Block", Soft, new Vector2(column * cell, (line - 2) * cell), new Vector2(cell - 16, cell - 16), color);
        }
    }

    /// <summary>A part of the card, centred across it, its centre <paramref name="fromBottom"/> above the card's bottom edge.</summary>
    private static SceneObject CardPart(Runtime runtime, string name, Transform card, float fromBottom, Vector2 size) =>
        UiKit.Element(runtime, name, card, new Vector2(0.5f, 0), new Vector2(0.5f, 0), size, new Vector2(0, fromBottom));

    /// <summary>One holder per kind of picture; the card switches on the one of the ad it shows.</summary>
    private static void BuildArts(Runtime runtime, Transform art, HouseAdCard card)
    {
        foreach (var kind in Enum.GetValues<HouseAdArt>())
        {
            var holder = UiKit.Element(runtime, kind + " Art", art, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            switch (kind)
            {
                case HouseAdArt.Cut: CutArt(runtime, holder.transform); break;
                case HouseAdArt.Picture: PictureArt(runtime, holder.transform); break;
                default: MachinesArt(runtime, holder.transform, card); break;
            }
            card.arts[kind] = holder;
            holder.SetActive(kind == HouseAdArt.Cut);
        }
    }

    /// <summary>A figure with its enemy core, the saw that has just cut through its side and the piece falling away.</summary>
    private static void CutArt(Runtime runtime, Transform parent)
    {
        const float cell = 46;
        for (int line = 0; line < 4; line++)
        {
            for (int column = 0; column < 4; column++)
            {
                bool enemy = line is 1 or 2 && column is 1 or 2;
                Cell(runtime, parent, new Vector2(-200 + (column * cell), 70 - (line * cell)), cell - 6, enemy ? Enemy : Friend);
            }
        }
        Piece(runtime, parent, "Saw", Saw, new Vector2(30, 46), new Vector2(100, 100), Steel);
        Piece(runtime, parent, "Hub", Round, new Vector2(30, 46), new Vector2(30, 30), DarkSteel);
        for (int line = 1; line <= 2; line++)
            Cell(runtime, parent, new Vector2(112, 20 - (line * cell)), cell - 6, Friend.WithAlpha(0.5f));
    }

    /// <summary>A picture of coloured cells with its last corner still to come.</summary>
    private static void PictureArt(Runtime runtime, Transform parent)
    {
        const float cell = 44;
        Piece(runtime, parent, "Frame", Soft, Vector2.Zero, new Vector2((8 * cell) + 30, (4 * cell) + 30), new Color(1, 1, 1, 0.1f));
        for (int line = 0; line < 4; line++)
        {
            for (int column = 0; column < 8; column++)
            {
                var pos = new Vector2((column - 3.5f) * cell, (1.5f - line) * cell);
                bool missing = line >= 2 && column >= 6;
                var color = missing ? new Color(1, 1, 1, 0.12f) : PictureColors[((line * 3) + column) / 3 % PictureColors.Length];
                Cell(runtime, parent, pos, cell - 6, color);
            }
        }
    }

    /// <summary>A buzz saw, a press over a block and a sander's belt, side by side.</summary>
    private static void MachinesArt(Runtime runtime, Transform parent, HouseAdCard card)
    {
        Piece(runtime, parent, "Buzz Saw", Saw, new Vector2(-200, 10), new Vector2(150, 150), Steel);
        Piece(runtime, parent, "Hub", Round, new Vector2(-200, 10), new Vector2(40, 40), DarkSteel);
        Piece(runtime, parent, "Press Rod", Box, new Vector2(0, 85), new Vector2(24, 60), DarkSteel);
        Piece(runtime, parent, "Press", Soft, new Vector2(0, 45), new Vector2(140, 36), Steel);
        Cell(runtime, parent, new Vector2(0, -45), 70, Friend);
        // The sander: a belt on two rollers, its grit in the ad's colour.
        Piece(runtime, parent, "Belt", Rounded, new Vector2(200, 10), new Vector2(170, 64), DarkSteel);
        for (int i = 0; i < 5; i++)
            card.accented.Add(Piece(runtime, parent, "Grit", Box, new Vector2(152 + (i * 24), 10), new Vector2(10, 34), Color.White));
        Piece(runtime, parent, "Roller", Round, new Vector2(130, 10), new Vector2(54, 54), Steel);
        Piece(runtime, parent, "Roller", Round, new Vector2(270, 10), new Vector2(54, 54), Steel);
    }

    private static void Cell(Runtime runtime, Transform parent, Vector2 at, float size, Color color) =>
        Piece(runtime, parent, "Cell", Soft, at, new Vector2(size, size), color);

    private static Image Piece(Runtime runtime, Transform parent, string name, Sprite sprite, Vector2 at, Vector2 size, Color color)
    {
        var obj = UiKit.Element(runtime, name, parent, new Vector2(0.5f, 0.5f), size, at);
        return NoRaycast(UiKit.AddImage(obj, sprite, color));
    }

    private static Image NoRaycast(Image image)
    {
        image.raycastTarget = false;
        return image;
    }

    private static LocalizedText Localized(Text text) => text.GetComponent<LocalizedText>()!;

    private static SceneObject CloseButton(Runtime runtime, Transform parent, Vector2 anchor, Vector2 at, Action onClick, Func<bool>? takesInput = null)
    {
        var close = UiKit.Element(runtime, "Close Button", parent, anchor, anchor, new Vector2(110, 110), at);
        UiKit.AddImage(close, Round, new Color(1, 1, 1, 0.25f));
        var target = close.AddComponent<HouseAdsClickTarget>();
        target.onClick = onClick;
        target.takesInput = takesInput;
        UiKit.FillLabel(runtime, close.transform, "X", 60, Color.White, bold: true);
        return close;
    }
}
