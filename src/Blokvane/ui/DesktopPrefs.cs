using Blokvane.Engine;

namespace Tarn;

/// <summary>
/// The desktop's own settings, kept in the settings store beside the progress: the sound volume (0 to 100), the mute
/// and the language. Read once when the game scene is built; every change is written at once.
/// </summary>
public static class DesktopPrefs
{
    public const string VolumeKey = "soundVolume";
    public const string MutedKey = "soundMuted";
    public const string LanguageKey = "language";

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
            runtime.Log.Error($"Settings key \"{LanguageKey}\" holds \"{Quoted.Text(code)}\", which is neither \"zh\" nor \"en\"; using the system's language.");
        Texts.current = language ?? Texts.SystemDefault();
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
