namespace Tarn;

/// <summary>
/// Keeps a group of the overlay (a panel's card, a notice) inside its parent with a margin: at a large UI size, or in
/// a short window, the group is drawn as large as the room allows instead of running off the screen. Every panel fits
/// a canvas of the reference width and <see cref="Canvas.LayoutHeight"/> as it is, so a group is never drawn smaller
/// than at a UI size of 100 %. The group scales about its pivot, texts and focus rings with it.
/// </summary>
public sealed class FitInParent : Component
{
    /// <summary>Canvas units kept free between the group and its parent's edges.</summary>
    public float margin = 24f;

    /// <summary>
    /// Whether the group also keeps clear of the banner strip along the bottom of the screen: the strip the game's
    /// camera leaves free for it (none without ads). A card that reached into it would lose its bottom edge under the
    /// ad, which is drawn on a canvas above the panels.
    /// </summary>
    public bool clearOfBanner;

    private RectTransform? _rect;

    /// <summary>The scale the group is drawn at now: 1, or less where it would not fit.</summary>
    public float fit { get; private set; } = 1f;

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        Refit();
    }

    protected override void OnEnable() => Refit();

    protected override void Update() => Refit();

    /// <summary>Works the scale out again from the parent's size now.</summary>
    public void Refit()
    {
        if (_rect is null || transform.parent?.sceneObject.GetComponent<RectTransform>() is not { } parent) return;
        fit = Scale(parent.size, _rect.anchorMin, _rect.anchorMax, _rect.pivot, _rect.anchoredPosition, _rect.size, margin, BannerUnits(parent));
        transform.localScale = new Vector3(fit, fit, 1);
    }

    /// <summary>The banner strip's height in the parent's units, or 0 when the group need not keep clear of it.</summary>
    private float BannerUnits(RectTransform parent)
    {
        if (!clearOfBanner || GameManager.instance?.camCont?.mainCam is not { } cam) return 0;
        float pixels = cam.rect.y * runtime.screenHeight;
        if (pixels <= 0) return 0;
        for (var t = transform.parent; t is not null; t = t.parent)
        {
            if (t.sceneObject.GetComponent<Canvas>() is not { } canvas) continue;
            float perUnit = canvas.scaleFactor * parent.canvasScale.Y;
            return perUnit > 0 ? pixels / perUnit : 0;
        }
        return 0;
    }

    /// <summary>
    /// The largest scale up to 1 at which an element (anchors, pivot, offset and unscaled size in a parent of this size)
    /// keeps a margin inside the parent, and above a strip covered along the parent's bottom; an element that cannot
    /// get inside at all keeps a tenth of its size.
    /// </summary>
    public static float Scale(Vector2 parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 offset, Vector2 size, float margin, float coveredBelow = 0)
    {
        float k = 1f;
        for (int axis = 0; axis < 2; axis++)
        {
            float p = axis == 0 ? parent.X : parent.Y;
            float s = axis == 0 ? size.X : size.Y;
            float pv = axis == 0 ? pivot.X : pivot.Y;
            float aMin = p * (axis == 0 ? anchorMin.X : anchorMin.Y), aMax = p * (axis == 0 ? anchorMax.X : anchorMax.Y);
            float at = aMin + ((aMax - aMin) * pv) + (axis == 0 ? offset.X : offset.Y);
            float low = axis == 0 ? margin : margin + coveredBelow;
            if (s * pv > 0) k = MathF.Min(k, (at - low) / (s * pv));
            if (s * (1 - pv) > 0) k = MathF.Min(k, (p - margin - at) / (s * (1 - pv)));
        }
        return MathF.Max(0.1f, k);
    }
}
