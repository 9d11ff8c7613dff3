namespace Tarn;

/// <summary>
/// The desktop's own settings, kept in the settings store beside the progress: the sound volume (0 to 100), the mute,
/// the language, the UI size (100 to 150 %) and the keys. Read once when the game scene is built; every change is
/// written at once.
/// </summary>
/// <remarks>
/// The volume is a position on a loudness scale, not a gain: each step of <see cref="VolumeStep"/> points is
/// <see cref="StepDecibels"/> dB, so every press of a volume button sounds the same change, from the top of the scale
/// to its quietest step; 0 is silence. (A linear gain halved the loudness between 20 and 10 but barely changed it
/// between 100 and 90.)
/// </remarks>
public static class DesktopPrefs
{
    /// <summary>The volume's position on the loudness scale, 0 to 100.</summary>
    public const string VolumeKey = "soundLevel";

    /// <summary>Where earlier versions kept the volume as a linear gain in percent; read once, when the scale's key is absent.</summary>
    public const string LinearVolumeKey = "soundVolume";

    public const string MutedKey = "soundMuted";
    public const string LanguageKey = "language";
    public const string UiSizeKey = "uiSize";
    public const string KeyMapKey = "keyMap";

    /// <summary>The UI size in percent: from the window's own fit up to half as large again, in steps of a tenth.</summary>
    public const int MinUiSize = 100, MaxUiSize = 150, UiSizeStep = 10;

    /// <summary>A first launch plays at four fifths of the scale, 8 dB below full: loud enough to hear, soft enough not to startle.</summary>
    public const int DefaultVolume = 80;

    /// <summary>One press of a volume button moves this many points.</summary>
    public const int VolumeStep = 10;

    /// <summary>The change of loudness of one step: plain to hear, and nine of them reach 36 dB below full at the quietest step.</summary>
    public const double StepDecibels = 4;

    /// <summary>Applies the stored sound settings and language; values that cannot be are logged and replaced.</summary>
    public static void Apply(Runtime runtime)
    {
        var s = runtime.services.settings;
        int volume = s.HasKey(VolumeKey) || !s.HasKey(LinearVolumeKey) ? s.GetInt(VolumeKey, DefaultVolume) : FromLinear(runtime);
        if (volume is < 0 or > 100)
        {
            runtime.Log.Error($"Settings key \"{VolumeKey}\" holds {volume}, outside 0 to 100; using {DefaultVolume}.");
            volume = DefaultVolume;
        }
        runtime.Audio.volume = Gain(volume);
        runtime.Audio.muted = s.GetInt(MutedKey, 0) != 0;
        var code = s.GetString(LanguageKey, "");
        var language = Texts.FromCode(code);
        if (language is null && code.Length > 0)
            runtime.Log.Error($"Settings key \"{LanguageKey}\" holds \"{Quoted.Text(code)}\", which is neither \"zh\" nor \"en\"; using the system's language.");
        Texts.current = language ?? Texts.SystemDefault();
        int size = s.GetInt(UiSizeKey, MinUiSize);
        if (size is < MinUiSize or > MaxUiSize)
        {
            runtime.Log.Error($"Settings key \"{UiSizeKey}\" holds {size}, outside {MinUiSize} to {MaxUiSize}; using {MinUiSize}.");
            size = MinUiSize;
        }
        runtime.Ui.sizeFactor = size / 100f;
    }

    public static int UiSize(Runtime runtime) => (int)MathF.Round(runtime.Ui.sizeFactor * 100);

    /// <summary>Sets the UI size (held to 100 to 150 %) and keeps it; the drag room follows the HUD's new height.</summary>
    public static void SetUiSize(Runtime runtime, int percent)
    {
        percent = Math.Clamp(percent, MinUiSize, MaxUiSize);
        runtime.Ui.sizeFactor = percent / 100f;
        runtime.services.settings.SetInt(UiSizeKey, percent);
        if (GameManager.instance is { camCont: { } cam, touchCont: { } touch }) touch.OnCameraRefitted(cam);
    }

    /// <summary>
    /// The stored keys, or the defaults when none are stored. A stored map that cannot be read as a whole is logged with
    /// what is wrong and left in the settings as it is, and the defaults play until the player changes a key.
    /// </summary>
    public static KeyMap LoadKeyMap(Runtime runtime)
    {
        var s = runtime.services.settings;
        if (!s.HasKey(KeyMapKey)) return KeyMap.Defaults();
        var text = s.GetString(KeyMapKey);
        if (KeyMap.Parse(text, out var error) is { } map) return map;
        runtime.Log.Error($"Settings key \"{KeyMapKey}\" holds \"{text}\": {error}; using the default keys.");
        return KeyMap.Defaults();
    }

    /// <summary>Keeps a map; the defaults are kept as no map at all, so a reset stays a reset.</summary>
    public static void SetKeyMap(Runtime runtime, KeyMap map)
    {
        if (map.SameAs(KeyMap.Defaults())) runtime.services.settings.DeleteKey(KeyMapKey);
        else runtime.services.settings.SetString(KeyMapKey, map.Format());
    }

    /// <summary>
    /// The volume an earlier version stored as a linear gain, as the step of the scale that sounds nearest to it. The
    /// old key is left as it is; the scale's own key is written when the player next changes the volume.
    /// </summary>
    private static int FromLinear(Runtime runtime)
    {
        int linear = runtime.services.settings.GetInt(LinearVolumeKey, DefaultVolume);
        if (linear is < 0 or > 100)
        {
            runtime.Log.Error($"Settings key \"{LinearVolumeKey}\" holds {linear}, outside 0 to 100; using {DefaultVolume}.");
            return DefaultVolume;
        }
        if (linear == 0) return 0;
        double steps = Math.Round(20 * Math.Log10(linear / 100.0) / StepDecibels, MidpointRounding.AwayFromZero);
        return Math.Max(VolumeStep, 100 + ((int)steps * VolumeStep));
    }

    /// <summary>The gain (0 to 1) a position on the scale plays at: full at 100, <see cref="StepDecibels"/> less each step down, none at 0.</summary>
    public static float Gain(int volume)
    {
        if (volume <= 0) return 0f;
        double decibels = (Math.Min(volume, 100) - 100) / (double)VolumeStep * StepDecibels;
        return (float)Math.Pow(10, decibels / 20);
    }

    /// <summary>The position on the scale that plays at a gain: the inverse of <see cref="Gain"/>, rounded to a point.</summary>
    public static int PositionOf(float gain)
    {
        if (!(gain > 0f)) return 0;
        double decibels = 20 * Math.Log10(Math.Min(gain, 1f));
        return Math.Clamp((int)Math.Round(100 + (decibels / StepDecibels * VolumeStep)), 1, 100);
    }

    /// <summary>The volume's position on the scale now.</summary>
    public static int Volume(Runtime runtime) => PositionOf(runtime.Audio.volume);

    public static void SetVolume(Runtime runtime, int volume)
    {
        volume = Math.Clamp(volume, 0, 100);
        runtime.Audio.volume = Gain(volume);
        runtime.services.settings.SetInt(VolumeKey, volume);
    }

    public static void SetMuted(Runtime runtime, bool muted)
    {
        runtime.Audio.muted = muted;
        runtime.services.settings.SetInt(MutedKey, muted ? 1 : 0);
        runtime.Log.Info(muted ? "Sound muted." : "Sound on.");
    }

    public static void SetLanguage(Runtime runtime, Language language)
    {
        Texts.current = language;
        runtime.services.settings.SetString(LanguageKey, Texts.Code(language));
    }
}
