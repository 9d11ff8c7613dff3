using Blokvane.Engine;

namespace Tarn;

/// <summary>
/// The desktop's own settings, kept in the settings store beside the progress: the sound volume (0 to 100), the mute,
/// the language, the UI size (100 to 150 %) and the keys. Read once when the game scene is built; every change is
/// written at once.
/// </summary>
public static class DesktopPrefs
{
    public const string VolumeKey = "soundVolume";
    public const string MutedKey = "soundMuted";
    public const string LanguageKey = "language";
    public const string UiSizeKey = "uiSize";
    public const string KeyMapKey = "keyMap";

    /// <summary>The UI size in percent: from the window's own fit up to half as large again, in steps of a tenth.</summary>
    public const int MinUiSize = 100, MaxUiSize = 150, UiSizeStep = 10;

    /// <summary>A first launch plays at four fifths: loud enough to hear, soft enough not to startle.</summary>
    public const int DefaultVolume = 80;

    /// <summary>One press of a volume button moves this many points.</summary>
    public const int VolumeStep = 10;

    /// <summary>Applies the stored sound settings and language; values that cannot be are logged and replaced.</summary>
    public static void Apply(Runtime runtime)
    {
        var s = runtime.services.settings;
        int volume = s.GetInt(VolumeKey, DefaultVolume);
        if (volume is < 0 or > 100)
        {
            runtime.Log.Error($"Settings key \"{VolumeKey}\" holds {volume}, outside 0 to 100; using {DefaultVolume}.");
            volume = DefaultVolume;
        }
        runtime.Audio.volume = volume / 100f;
        runtime.Audio.muted = s.GetInt(MutedKey, 0) != 0;
        var code = s.GetString(LanguageKey, "");
        var language = Texts.FromCode(code);
        if (language is null && code.Length > 0)
            runtime.Log.Error($"Settings key \"{LanguageKey}\" holds \"{code}\", which is neither \"zh\" nor \"en\"; using the system's language.");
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

    public static int Volume(Runtime runtime) => (int)MathF.Round(runtime.Audio.volume * 100);

    public static void SetVolume(Runtime runtime, int volume)
    {
        volume = Math.Clamp(volume, 0, 100);
        runtime.Audio.volume = volume / 100f;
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
