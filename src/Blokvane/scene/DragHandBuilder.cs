namespace Tarn;

/// <summary>
/// Builds the tutorial's drag hand on the first-touch panel, a drawn glove in the UI's colours: the first touch takes
/// it away with the panel.
/// </summary>
public static class DragHandBuilder
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A rounded block for the palm: corners soft enough to read as a hand, not a box.</summary>
    private static readonly Sprite Palm = new("palm", SpriteShape.RoundedRectangle) { cornerRadius = 0.4f };

    /// <summary>The glove's outline stands this far out of each part.</summary>
    private const float Outline = 6f;

    /// <summary>The parts below are drawn for a hand this much larger: at this size it covers about three cells.</summary>
    private const float HandScale = 0.8f;

    /// <summary>
    /// The parts of a hand pointing up, as (centre, size) in canvas units from the fingertip: the index finger, three
    /// folded fingers, the palm and the thumb; the cuff closes the glove below. Each part is drawn twice, a dark outline
    /// under a light glove.
    /// </summary>
    private static readonly (Vector2 at, Vector2 size, bool palm)[] HandParts =
    [
        (new(0, -44), new(44, 116), false),
        (new(40, -92), new(40, 76), false),
        (new(77, -100), new(38, 64), false),
        (new(110, -110), new(34, 50), false),
        (new(56, -150), new(136, 110), true),
        (new(-20, -146), new(66, 40), false),
    ];

    private static readonly Vector2 CuffAt = new(58, -214);
    private static readonly Vector2 CuffSize = new(112, 34);

    public static void Build(Runtime runtime, Transform panel, CameraController camCont)
    {
        var holder = UiKit.FullScreen(runtime, "DragHand", panel);
        var drag = holder.AddComponent<DragHand>();
        drag.camCont = camCont;

        var hand = UiKit.Element(runtime, "Hand", holder.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        drag.hand = hand.GetComponent<RectTransform>();
        var ring = UiKit.Element(runtime, "TouchRing", hand.transform, Centre, new Vector2(104, 104) * HandScale, Vector2.Zero);
        drag.touchRing = UiKit.AddImage(ring, UiSprites.Ring, UiKit.Accent);
        drag.touchRing.raycastTarget = false;

        // Every outline first, then every glove part over them: where two parts meet, no line runs between them.
        foreach (var (at, size, palm) in HandParts)
            Part(runtime, hand.transform, "Outline", at, size + new Vector2(2 * Outline / HandScale), palm, UiKit.Ink);
        Part(runtime, hand.transform, "CuffOutline", CuffAt, CuffSize + new Vector2(2 * Outline / HandScale), true, UiKit.Ink);
        foreach (var (at, size, palm) in HandParts)
            Part(runtime, hand.transform, "Glove", at, size, palm, UiKit.Paper);
        Part(runtime, hand.transform, "Cuff", CuffAt, CuffSize, true, UiKit.Accent);
        hand.SetActive(false);
    }

    private static void Part(Runtime runtime, Transform hand, string name, Vector2 at, Vector2 size, bool palm, Color color)
    {
        var part = UiKit.Element(runtime, name, hand, Centre, size * HandScale, at * HandScale);
        var image = UiKit.AddImage(part, palm ? Palm : UiSprites.Pill, color);
        image.raycastTarget = false;
    }
}
