namespace Tarn;

/// <summary>
/// A line on the HUD while the level on the board stands in for one whose tables are missing or damaged: the player
/// sees a level other than the one the run came to and should know why. What was wrong is in the log.
/// </summary>
public sealed class ReplacedLevelNotice : Component
{
    /// <summary>Places the notice on the HUD, under the line of a session that saves nothing.</summary>
    public static ReplacedLevelNotice Build(Runtime runtime, Transform hud)
    {
        var plate = UiKit.Element(runtime, "ReplacedLevelNotice", hud, new Vector2(0.5f, 1f), new Vector2(940, 76), new Vector2(0, -300));
        UiKit.AddImage(plate, UiSprites.Pill, UiKit.Ink).raycastTarget = false;
        UiKit.Label(runtime, "Text", plate.transform, new Vector2(0.5f, 0.5f), new Vector2(900, 76), Vector2.Zero, TextId.LevelReplaced, 38, UiKit.Accent, bold: true).raycastTarget = false;
        return plate.AddComponent<ReplacedLevelNotice>();
    }

    /// <summary>Whether the notice can be seen: on an open HUD while a replaced level is on the board.</summary>
    public bool shown => sceneObject.activeInHierarchy && _image is { enabled: true };

    private Image? _image;
    private Text? _text;

    protected override void OnEnable() => Show(LevelGenerator.replacement is { onBoard: true });

    // The level is replaced when its board is built, which may be while the HUD is already up.
    protected override void Update()
    {
        bool wanted = LevelGenerator.replacement is { onBoard: true };
        if (wanted != (_image is { enabled: true })) Show(wanted);
    }

    private void Show(bool show)
    {
        _image ??= sceneObject.GetComponent<Image>();
        _text ??= sceneObject.GetComponentInChildren<Text>(includeInactive: true);
        if (_image is not null) _image.enabled = show;
        if (_text is not null) _text.enabled = show;
    }
}
