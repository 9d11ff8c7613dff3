namespace Tarn;

/// <summary>
/// The settings panel's own controls: volume down and up, mute, the two languages, the UI size, the drag's style and
/// the choice of reduced motion.
/// </summary>
public sealed class SettingsMenu : Component
{
    /// <summary>Marks the chosen language's button beside its colour, so the choice does not rest on colour alone.</summary>
    public const string ChosenMark = "✓ ";

    public UIManager? ui;
    public Text? volumeText;
    public Text? muteLabel;
    public CustomButton? chineseButton;
    public CustomButton? englishButton;
    public Text? uiSizeText;
    public CustomButton? smoothButton;
    public CustomButton? cellsButton;
    public Text? motionLabel;
    public CustomButton? motionButton;

    // The panel's fade keeps each button's colour as it finds it when the panel opens: the marks must be set first.
    protected override void OnEnable() => Refresh();

    public void VolumeDown() => ChangeVolume(-DesktopPrefs.VolumeStep);

    public void VolumeUp() => ChangeVolume(DesktopPrefs.VolumeStep);

    private void ChangeVolume(int by)
    {
        DesktopPrefs.SetVolume(runtime, DesktopPrefs.Volume(runtime) + by);
        // A change of volume is heard at once, so the player can judge it; unmuting too, since that is what was meant.
        if (runtime.Audio.muted) DesktopPrefs.SetMuted(runtime, false);
        Refresh();
        Sounds.Play(SoundCue.Click);
    }

    public void ToggleMute()
    {
        DesktopPrefs.SetMuted(runtime, !runtime.Audio.muted);
        Refresh();
    }

    public void ToggleMotion()
    {
        ReducedMotion.Set(runtime, !ReducedMotion.on);
        Refresh();
    }

    public void ChooseDrag(bool smooth)
    {
        DragStyle.Set(runtime, smooth);
        Refresh();
    }

    public void UiSizeDown() => ChangeUiSize(-DesktopPrefs.UiSizeStep);

    public void UiSizeUp() => ChangeUiSize(DesktopPrefs.UiSizeStep);

    private void ChangeUiSize(int by)
    {
        DesktopPrefs.SetUiSize(runtime, DesktopPrefs.UiSize(runtime) + by);
        runtime.Log.Info($"UI size {DesktopPrefs.UiSize(runtime)} %.");
        Refresh();
    }

    public void ChooseLanguage(Language language)
    {
        DesktopPrefs.SetLanguage(runtime, language);
        if (ui is not null) ui.RefreshTexts();
        else Refresh();
    }

    /// <summary>Shows the volume, the mute button's action, which language and drag are chosen, the UI size and whether motion is reduced.</summary>
    public void Refresh()
    {
        var audio = runtime.Audio;
        if (volumeText is not null) volumeText.text = audio.muted ? "0%" : DesktopPrefs.Volume(runtime) + "%";
        if (muteLabel is not null) muteLabel.text = Texts.Get(audio.muted ? TextId.Unmute : TextId.Mute);
        if (uiSizeText is not null) uiSizeText.text = DesktopPrefs.UiSize(runtime) + "%";
        Mark(chineseButton, Texts.ChineseName, Texts.current == Language.Chinese);
        Mark(englishButton, Texts.EnglishName, Texts.current == Language.English);
        Mark(smoothButton, Texts.Get(TextId.DragSmooth), DragStyle.smooth);
        Mark(cellsButton, Texts.Get(TextId.DragCells), !DragStyle.smooth);
        if (motionLabel is not null) motionLabel.text = Texts.Get(ReducedMotion.on ? TextId.ReduceMotionOn : TextId.ReduceMotionOff);
        // Green while reduced motion is chosen, as a chosen language is.
        if (motionButton is not null) UiKit.Recolour(motionButton, ReducedMotion.on ? UiKit.Go : UiKit.Ink);
    }

    /// <summary>The chosen button of a pair (a language, a drag) is green and ticked, the other grey.</summary>
    private static void Mark(CustomButton? button, string name, bool chosen)
    {
        if (button is null) return;
        UiKit.Recolour(button, chosen ? UiKit.Go : UiKit.Muted);
        if (button.GetComponentInChildren<Text>(includeInactive: true) is { } label) label.text = chosen ? ChosenMark + name : name;
    }
}
