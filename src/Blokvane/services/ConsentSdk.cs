namespace Tarn;

/// <summary>The consent service: started with the app's asset key before the ad network starts.</summary>
public interface IConsentSdk
{
    void Initialize(string assetKey);
}

/// <summary>
/// The desktop consent service. The house ads collect nothing personal, so there is no dialog to show; it records
/// the start-up in the log.
/// </summary>
public sealed class ConsentLog(EngineLog log) : IConsentSdk
{
    public string? assetKey { get; private set; }

    public void Initialize(string assetKey)
    {
        this.assetKey = assetKey;
        log.Info($"Consent SDK initialised with asset key {assetKey}.");
    }
}
