namespace Tarn;

/// <summary>
/// A choice of two kept in the settings store as 0 or 1. Any other value is named in the log and left in the file, so
/// nothing the player had is lost, and the default plays until the player chooses again.
/// </summary>
public static class StoredSwitch
{
    /// <summary>The stored choice, or <paramref name="fallback"/> when there is none or it is neither 0 nor 1.</summary>
    /// <param name="offMeans">What 0 stands for, for the log line ("off", "by cells").</param>
    /// <param name="onMeans">What 1 stands for.</param>
    /// <param name="meanwhile">What the game does until the player chooses, for the log line.</param>
    public static bool Read(Runtime runtime, string key, bool fallback, string offMeans, string onMeans, string meanwhile)
    {
        int stored = runtime.services.settings.GetInt(key, fallback ? 1 : 0);
        if (stored is 0 or 1) return stored == 1;
        runtime.Log.Error($"Settings key \"{key}\" holds {stored}, which is neither 0 ({offMeans}) nor 1 ({onMeans}); {meanwhile} until it is chosen again.");
        return fallback;
    }

    /// <summary>Keeps the choice at once and logs it.</summary>
    public static void Write(Runtime runtime, string key, bool on, string logLine)
    {
        runtime.services.settings.SetInt(key, on ? 1 : 0);
        runtime.Log.Info(logLine);
    }
}
