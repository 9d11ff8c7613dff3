using Blokvane.Engine.Raylib;

namespace Tarn;

/// <summary>
/// The window's size, place, monitor and full screen, kept in settings.json from one run to the next. A stored value
/// that is damaged is named in the log and left out, and the window opens fitted to the monitor instead.
/// </summary>
public static class WindowMemory
{
    public const string MonitorKey = "windowMonitor", XKey = "windowX", YKey = "windowY", WidthKey = "windowWidth",
        HeightKey = "windowHeight", FullscreenKey = "windowFullscreen";

    /// <summary>The stored placement, or null when none is stored or part of it is damaged.</summary>
    public static StoredPlacement? Read(ISettingsStore settings, EngineLog log)
    {
        if (!settings.HasKey(WidthKey) && !settings.HasKey(HeightKey)) return null;
        var problems = new List<string>();
        int x = Number(settings, XKey, -LaunchChecks.MaxWindowSide * 4, LaunchChecks.MaxWindowSide * 4, problems);
        int y = Number(settings, YKey, -LaunchChecks.MaxWindowSide * 4, LaunchChecks.MaxWindowSide * 4, problems);
        int width = Number(settings, WidthKey, 1, LaunchChecks.MaxWindowSide * 2, problems);
        int height = Number(settings, HeightKey, 1, LaunchChecks.MaxWindowSide * 2, problems);
        int fullscreen = settings.HasKey(FullscreenKey) ? Number(settings, FullscreenKey, 0, 1, problems) : 0;
        if (problems.Count > 0)
        {
            log.Warning($"settings.json: {string.Join("; ", problems)}. The window opens fitted to the monitor instead.");
            return null;
        }
        return new StoredPlacement(settings.GetString(MonitorKey), x, y, width, height, fullscreen == 1);
    }

    /// <summary>Keeps where the window is, for the next start.</summary>
    public static void Write(ISettingsStore settings, StoredPlacement placement)
    {
        settings.SetString(MonitorKey, placement.monitor);
        settings.SetInt(XKey, placement.x);
        settings.SetInt(YKey, placement.y);
        settings.SetInt(WidthKey, placement.width);
        settings.SetInt(HeightKey, placement.height);
        settings.SetInt(FullscreenKey, placement.fullscreen ? 1 : 0);
    }

    private static int Number(ISettingsStore settings, string key, int min, int max, List<string> problems)
    {
        if (!settings.HasKey(key))
        {
            problems.Add($"{key} is missing");
            return 0;
        }
        const int NotANumber = int.MinValue;
        int value = settings.GetInt(key, NotANumber);
        if (value == NotANumber)
        {
            problems.Add($"{key} = \"{settings.GetString(key)}\" is not a whole number");
            return 0;
        }
        if (value < min || value > max) problems.Add(FormattableString.Invariant($"{key} = {value} is out of range ({min} to {max})"));
        return value;
    }
}
