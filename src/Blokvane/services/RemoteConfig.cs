namespace Tarn;

/// <summary>
/// The game's remote-configuration service on the desktop: defaults from the shipped remote-defaults asset, the values
/// activated by the last successful fetch (kept in the data folder so the next launch starts from them), and an
/// optional fetch of a JSON object key → text from the address in the settings (none by default).
/// </summary>
public static class RemoteConfig
{
    /// <summary>Settings key of the address to fetch from; absent or empty means no fetch.</summary>
    public const string URL_SETTINGS_KEY = "remote_config_url";

    /// <summary>Resource path of the shipped defaults, one key ":" value per line.</summary>
    public const string DEFAULTS_ASSET = "remote-defaults";

    /// <summary>File in the data folder holding the activated values.</summary>
    public const string ACTIVATED_FILE = "remote-config.json";

    /// <summary>The running service, or none before boot (every lookup then falls back to the built-in default).</summary>
    public static RemoteConfigService? current;

    internal static void ResetStatics() => current = null;

    /// <summary>
    /// Starts the service for this boot: registers the shipped defaults, loads the values activated last time and,
    /// when an address is set, starts a fetch whose values are activated when it succeeds.
    /// </summary>
    public static RemoteConfigService Start(Runtime runtime)
    {
        var services = runtime.services;
        var service = new RemoteConfigService(services.log, Path.Combine(services.dataFolder, ACTIVATED_FILE));
        current = service;
        var text = services.resources.LoadText(DEFAULTS_ASSET);
        if (text is null) services.log.Error($"The remote defaults ({DEFAULTS_ASSET}.txt) are missing from the assets; built-in defaults serve.");
        else service.SetDefaults(RemoteDefaults.Parse(text, services.log, DEFAULTS_ASSET + ".txt"));
        service.LoadActivated();

        var url = services.settings.GetString(URL_SETTINGS_KEY, "");
        if (url.Length > 0)
        {
            var holder = runtime.CreateObject("Remote Config");
            runtime.DontDestroyOnLoad(holder);
            holder.AddComponent<RemoteConfigFetcher>().FetchDataAsync(service, url);
        }
        return service;
    }
}
