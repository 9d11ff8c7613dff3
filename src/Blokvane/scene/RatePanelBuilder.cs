/*
 * Puts together the rating card in code and wires its controls to one RateManager, which receives
 * the star presses, the review text, the rating and the mail request. Build makes the dimmed panel
 * first, then the card and its controls from top to bottom, and collects each button in a list as
 * it goes. That list becomes the panel's key order, so the order of the building steps is also the
 * order in which focus moves. The private Button helper makes the two labelled buttons at the foot
 * of the card.
 */
namespace Tarn;

/// <summary>
/// Builds the rating panel (inactive): five star buttons named "StarBtn_0" … "StarBtn_4" (the digit at position 8 is
/// the star), a review field, a rate button, a mail button and a close button, all in the keys' focus order in that
/// order. The settings panel opens it.
/// </summary>
public static class RatePanelBuilder
{
    /// <summary>
    /// Both star sprites have the same shape, so the image's tint has to tell a chosen star from an
    /// empty one.
    /// </summary>
    public static readonly Sprite FilledStar = new("starFilled", SpriteShape.Star);
    public static readonly Sprite EmptyStar = new("starEmpty", SpriteShape.Star);
    private static readonly Sprite Rounded = new("rounded", SpriteShape.RoundedRectangle) { cornerRadius = 0.2f };
    private static readonly Sprite CardShape = new("card", SpriteShape.RoundedRectangle) { cornerRadius = 0.07f };
    private static readonly Sprite Box = new("box", SpriteShape.Rectangle);

    private static readonly Color Card = new(1, 1, 1);
    private static readonly Color Ink = new(0.2f, 0.22f, 0.28f);

    /// <summary>The mail button's blue: 5.8:1 under its white label.</summary>
    private static readonly Color Blue = new(0.16f, 0.36f, 0.78f);

    /// <summary>The panel under <paramref name="parent"/> (a canvas element), or on a canvas of its own when none is given.</summary>
    public static SceneObject Build(Runtime runtime, Transform? parent = null)
    {
        // A canvas made here sorts at 50, above the game overlay's 10, so the panel covers the
        // overlay even without a parent in it.
        if (parent is null)
        {
            var canvasObj = runtime.CreateObject("Rate Canvas");
            canvasObj.AddComponent<Canvas>().sortingOrder = 50;
            canvasObj.AddComponent<RectTransform>().Stretch();
            parent = canvasObj.transform;
        }
        // The settings are handed over through a static call before the component is added, so
        // they are in place once it exists.
        RateManager.UseSettings(runtime.services.settings);
        // Anchors from zero to one with no extra size make the panel fill its parent.
        var panel = UiKit.Element(runtime, "Rate Panel", parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        UiKit.AddImage(panel, Box, new Color(0, 0, 0, 0.6f));
        var rate = panel.AddComponent<RateManager>();
        rate.filledStar = FilledStar;
        rate.emptyStar = EmptyStar;

        var card = UiKit.Element(runtime, "Card", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(900, 1100), Vector2.Zero);
        UiKit.AddImage(card, CardShape, Card);
        card.AddComponent<FitInParent>().clearOfBanner = true;
        var title = UiKit.Element(runtime, "Title", card.transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 140), new Vector2(0, -120));
        UiKit.FillLabel(runtime, title.transform, TextId.RateTitle, 80, Ink, bold: true);

        // The stars' focus rings lie in a holder of their own under the stars: the star logic takes the first five
        // children of the stars' holder for the stars.
        var starSize = new Vector2(140, 140);
        // Anchor, size and offset must match those of the stars' holder below, or the rings no
        // longer line up with their stars.
        var rings = UiKit.Element(runtime, "Star Focus", card.transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(800, 150), new Vector2(0, -300));
        var stars = UiKit.Element(runtime, "Stars", card.transform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(800, 150), new Vector2(0, -300));
        rate.starHolder = stars.transform;
        var focusOrder = new List<CustomButton>();
        for (int i = 0; i < 5; i++)
        {
            // The anchors run 0.1, 0.3, 0.5, 0.7 and 0.9 across the 800-wide holder, so centres
            // lie 160 apart and the 140-wide stars keep gaps of 20.
            var anchor = new Vector2(0.1f + (0.2f * i), 0.5f);
            var halo = UiKit.Halo(runtime, "StarBtn_" + i, rings.transform, anchor, starSize, Vector2.Zero, UiSprites.Circle);
            var star = UiKit.Element(runtime, "StarBtn_" + i, stars.transform, anchor, anchor, starSize, Vector2.Zero);
            UiKit.AddImage(star, EmptyStar, rate.emptyStarColor);
            var button = star.AddComponent<CustomButton>();
            // The star is declared inside the loop, so each listener captures its own object and
            // passes that, not an index.
            button.onClick.AddListener(() => rate.OnClickStarButton(star));
            UiKit.Attach(halo, button);
            focusOrder.Add(button);
        }

        // The halo is made before the field, with the same place and size, so it is drawn under it
        // and shows around its edge.
        var fieldHalo = UiKit.Halo(runtime, "Review Field", card.transform, new Vector2(0.5f, 0.5f), new Vector2(780, 300), new Vector2(0, -20), Rounded);
        var fieldObj = UiKit.Element(runtime, "Review Field", card.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(780, 300), new Vector2(0, -20));
        UiKit.AddImage(fieldObj, Rounded, new Color(0.93f, 0.94f, 0.96f));
        var field = fieldObj.AddComponent<InputField>();
        field.characterLimit = 300;
        field.textComponent = UiKit.FillLabel(runtime, fieldObj.transform, "", 44, Ink);
        field.placeholder = UiKit.FillLabel(runtime, fieldObj.transform, TextId.ReviewPlaceholder, 44, UiKit.Muted);
        // The listener drops the text it is given and passes the field itself, from which the
        // manager can read the review.
        field.onEndEdit.AddListener(_ => rate.OnInputEndReview(field));
        // The keys reach the field too: confirm on it starts the typing, as a press does.
        var fieldButton = fieldObj.AddComponent<CustomButton>();
        fieldButton.onClick.AddListener(() => runtime.Ui.FocusField(field));
        UiKit.Attach(fieldHalo, fieldButton);
        focusOrder.Add(fieldButton);

        // Offsets of 200 to either side with a width of 340 leave a gap of 60 between the two
        // buttons.
        focusOrder.Add(Button(runtime, card.transform, "Rate Button", TextId.Rate, new Vector2(-200, 140), UiKit.Go, rate.OnClickRateButton));
        focusOrder.Add(Button(runtime, card.transform, "Mail Button", TextId.MailUs, new Vector2(200, 140), Blue, rate.SendMail));
        var closeHalo = UiKit.Halo(runtime, "Close Button", card.transform, new Vector2(1, 1), new Vector2(110, 110), new Vector2(-90, -90), UiSprites.Circle);
        var close = UiKit.Element(runtime, "Close Button", card.transform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(110, 110), new Vector2(-90, -90));
        UiKit.AddImage(close, new Sprite("round", SpriteShape.Circle), new Color(0.85f, 0.86f, 0.9f));
        UiKit.FillLabel(runtime, close.transform, "X", 56, Ink, bold: true);
        var closeButton = close.AddComponent<CustomButton>();
        // Closing only deactivates the panel, so the same object can be shown again without a
        // rebuild.
        closeButton.onClick.AddListener(() => panel.SetActive(false));
        UiKit.Attach(closeHalo, closeButton);
        focusOrder.Add(closeButton);

        var keys = panel.AddComponent<PanelKeys>().Add([.. focusOrder]);
        // The first entry is the first star, so a change to the building order above also changes
        // the main button.
        keys.main = focusOrder[0];
        keys.back = closeButton;
        // Hidden only once everything is wired; the caller gets the inactive panel and has to
        // activate it to show it.
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Makes a button anchored to the bottom centre of its parent, with its halo first so that it
    /// lies underneath. The label's colour is worked out from the fill, so a new fill needs no
    /// label colour of its own. The caller must add the returned button to the focus order, or the
    /// keys do not reach it.
    /// </summary>
    private static CustomButton Button(Runtime runtime, Transform parent, string name, TextId label, Vector2 position, Color color, Action onClick)
    {
        var anchor = new Vector2(0.5f, 0);
        var halo = UiKit.Halo(runtime, name, parent, anchor, new Vector2(340, 140), position, Rounded);
        var obj = UiKit.Element(runtime, name, parent, anchor, anchor, new Vector2(340, 140), position);
        UiKit.AddImage(obj, Rounded, color);
        UiKit.FillLabel(runtime, obj.transform, label, 52, UiKit.LabelOn(color), bold: true);
        var button = obj.AddComponent<CustomButton>();
        button.onClick.AddListener(onClick);
        UiKit.Attach(halo, button);
        return button;
    }
}
