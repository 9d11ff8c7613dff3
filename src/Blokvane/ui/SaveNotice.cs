namespace Tarn;

/// <summary>
/// A line under the level plate while the session saves nothing (a data folder that cannot be written, a settings file
/// that cannot be read): a player who plays on should know the progress goes when the game closes. The reason itself
/// is in the log.
/// </summary>
public sealed class SaveNotice : Component
{
    /// <summary>Places the notice on the HUD; it shows itself only when the settings say nothing is kept.</summary>
    public static SaveNotice Build(Runtime runtime, Transform hud)
    {
        var plate = UiKit.Element(runtime, "SaveNotice", hud, new Vector2(0.5f, 1f), new Vector2(1000, 84), new Vector2(0, -200));
        UiKit.AddImage(plate, UiSprites.Pill, UiKit.Ink).raycastTarget = false;
        plate.AddComponent<FitInParent>();
        UiKit.Label(runtime, "Text", plate.transform, new Vector2(0.5f, 0.5f), new Vector2(960, 84), Vector2.Zero, TextId.NotSaving, 42, UiKit.Accent, bold: true);
        return plate.AddComponent<SaveNotice>();
    }

    /// <summary>Whether the notice can be seen: on an open HUD while the session keeps nothing.</summary>
    public bool shown => sceneObject.activeInHierarchy && _image is { enabled: true };

    private Image? _image;
    private Text? _text;

    // The HUD's fades switch every element of it on and off, this one too, so the notice does not hide by being
    // inactive: it turns its drawing on or off each time the HUD shows it, which also catches a save that failed
    // since the last time.
    protected override void OnEnable()
    {
        _image ??= sceneObject.GetComponent<Image>();
        _text ??= sceneObject.GetComponentInChildren<Text>(includeInactive: true);
        bool show = runtime.services.settings.notSavingReason is not null;
        if (_image is not null) _image.enabled = show;
        if (_text is not null) _text.enabled = show;
    }
}
