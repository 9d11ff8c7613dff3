namespace Tarn;

/// <summary>
/// What a static service front of the game keeps: the service it talks to, and the settings and log of the runtime
/// that configured it. A test may put its own service in first; configuring keeps whatever is already in place, and
/// <see cref="Reset"/> (from the front's reset, which <see cref="GameStatics"/> calls) empties all three.
/// </summary>
public sealed class ServiceState<TService> where TService : class
{
    public TService? service;
    public ISettingsStore? settings;
    public EngineLog? log;

    /// <summary>Takes the runtime's settings and log and makes the default service, each only where none is in place.</summary>
    public void EnsureConfigured(PlatformServices services, Func<PlatformServices, TService> makeDefault)
    {
        settings ??= services.settings;
        log ??= services.log;
        service ??= makeDefault(services);
    }

    /// <summary>Takes these settings and log in place of any before (a front that follows the newest runtime).</summary>
    public void Use(ISettingsStore settings, EngineLog log)
    {
        this.settings = settings;
        this.log = log;
    }

    public void Reset()
    {
        service = null;
        settings = null;
        log = null;
    }
}
