namespace Tarn;

/// <summary>
/// The HUD's row along the top of the screen: the level plate, and in the top-right corner the pause button beside
/// the gear. The row is drawn at the canvas's scale where it has room, smaller where the window is too narrow for it,
/// and never taller than the phone's HUD was for its window's height (170 of 1920 units): every level's drag room is
/// planned with that share left to the HUD (see <see cref="PlayView.hudBottom"/>). The plate stands in the middle of
/// the screen when the buttons leave room for it there, else as far right as they allow.
/// </summary>
public sealed class HudRow : Component
{
    /// <summary>Canvas units from the top of the screen that the row takes.</summary>
    public const float Band = 126f;

    /// <summary>Free canvas units at the row's ends and above its pieces.</summary>
    public const float Edge = 24f, Top = 12f;

    /// <summary>The level plate, and the two round buttons of the corner with the gap between them.</summary>
    public static readonly Vector2 PlateSize = new(500, 104);
    public const float ButtonSize = 108f, ButtonGap = 16f, PlateGap = 20f;

    /// <summary>The least width the row needs: both ends, the plate, the buttons and the gaps.</summary>
    public const float Width = (2 * Edge) + 500 + PlateGap + (2 * ButtonSize) + ButtonGap;

    /// <summary>The share of a window's height the row may take at most: the phone's HUD band, 170 of 1920 units.</summary>
    public const float MaxShare = 170f / 1920f;

    public RectTransform? plate;
    public RectTransform? pauseButton;
    public RectTransform? gear;

    private RectTransform? _rect;

    /// <summary>Screen pixels per canvas unit the row is drawn at in a window of this size and a UI size.</summary>
    public static float Scale(int screenWidth, int screenHeight, float uiSize) =>
        MathF.Min(Canvas.BaseScale(screenWidth, screenHeight) * uiSize, MathF.Min(screenWidth / Width, screenHeight * MaxShare / Band));

    /// <summary>Pixels at the top of such a window that the row covers.</summary>
    public static float BandPixels(int screenWidth, int screenHeight, float uiSize) => Band * Scale(screenWidth, screenHeight, uiSize);

    protected override void Awake() => _rect = GetComponent<RectTransform>();

    protected override void Update() => Layout();

    /// <summary>Scales the row for the window and UI size now, and puts its pieces in place.</summary>
    public void Layout()
    {
        var canvas = sceneObject.GetComponentInParent<Canvas>();
        if (_rect is null || canvas is null || canvas.scaleFactor <= 0) return;
        float k = Scale(runtime.screenWidth, runtime.screenHeight, runtime.Ui.sizeFactor) / canvas.scaleFactor;
        float width = canvas.referenceSize.X / k;
        transform.localScale = new Vector3(k, k, 1);
        _rect.anchorMin = _rect.anchorMax = new Vector2(0.5f, 1);
        _rect.pivot = new Vector2(0.5f, 1);
        _rect.anchoredPosition = Vector2.Zero;
        _rect.sizeDelta = new Vector2(width, Band);

        float gearX = -Edge - (ButtonSize / 2);
        Place(gear, new Vector2(1, 1), new Vector2(gearX, -Top - (ButtonSize / 2)));
        Place(pauseButton, new Vector2(1, 1), new Vector2(gearX - ButtonSize - ButtonGap, -Top - (ButtonSize / 2)));
        // From the row's middle: centred if the buttons leave room, else pushed left of them, never past the left end.
        float room = (width / 2) - Edge - (2 * ButtonSize) - ButtonGap - PlateGap - (PlateSize.X / 2);
        float x = MathF.Max(MathF.Min(0, room), Edge + (PlateSize.X / 2) - (width / 2));
        Place(plate, new Vector2(0.5f, 1), new Vector2(x, -Top - (PlateSize.Y / 2)));
    }

    private static void Place(RectTransform? rt, Vector2 anchor, Vector2 at)
    {
        if (rt is null) return;
        rt.anchorMin = rt.anchorMax = anchor;
        rt.anchoredPosition = at;
    }
}
