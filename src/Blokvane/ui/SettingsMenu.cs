using Blokvane.Engine;
using Blokvane.Engine.UI;

namespace Tarn;

/// <summary>
/// The settings panel's sound, language and motion controls: volume down and up, mute, the two languages and the
/// choice of reduced motion.
/// </summary>
public sealed class SettingsMenu : Component
{
    public UIManager? ui;
    public Text? volumeText;
    public Text? muteLabel;
    public Image? chineseButton;
    public Image? englishButton;
    public Text? motionLabel;
    public Image? motionButton;

    protected override void Start() => Refresh();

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

    public void ChooseLanguage(Language language)
    {
        DesktopPrefs.SetLanguage(runtime, language);
        if (ui is not null) ui.RefreshTexts();
        else Refresh();
    }

    /// <summary>Shows the volume, the mute button's action, which language is chosen and whether motion is reduced.</summary>
    public void Refresh()
    {
        var audio = runtime.Audio;
        if (volumeText is not null) volumeText.text = audio.muted ? "0%" : DesktopPrefs.Volume(runtime) + "%";
        if (muteLabel is not null) muteLabel.text = Texts.Get(audio.muted ? TextId.Unmute : TextId.Mute);
        Mark(chineseButton, Texts.current == Language.Chinese);
        Mark(englishButton, Texts.current == Language.English);
        if (motionLabel is not null) motionLabel.text = Texts.Get(ReducedMotion.on ? TextId.ReduceMotionOn : TextId.ReduceMotionOff);
        // Green while reduced motion is chosen, as a chosen language is.
        if (motionButton is not null) motionButton.color = (ReducedMotion.on ? UiKit.Go : UiKit.Ink).WithAlpha(motionButton.color.a);
    }

    /// <summary>The chosen language's button is green, the other grey; the alpha is the panel fade's.</summary>
    private static void Mark(Image? button, bool chosen)
    {
        if (button is null) return;
        button.color = (chosen ? UiKit.Go : UiKit.Muted).WithAlpha(button.color.a);
    }
}
