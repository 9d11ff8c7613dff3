using Blokvane.Engine;
using Tarn;

namespace Blokvane.Tests.Services;

/// <summary>
/// An ad controller on the house-ad network in a headless runtime whose frames are 0.25 s of real time, so times such
/// as 30 s are hit exactly. The pacing values are the built-in defaults (cooldown 30, change 0, maximum 30, first
/// level with ads 0); the level is 1 and the device is online unless a test says otherwise. Given a data folder, it
/// launches on it (and leaves it for the next launch).
/// </summary>
internal sealed class AdRig : IDisposable
{
    public const double Step = 0.25;

    public AdRig(Action<ISettingsStore>? settings = null, string? dataFolder = null)
    {
        GameStatics.ResetAll();
        host = new HeadlessHost(dataFolder, frameStep: Step);
        settings?.Invoke(host.services.settings);
        RemoteValues.InterstitialCooldown = 30;
        RemoteValues.AdIntervalChange = 0;
        RemoteValues.MaxAdInterval = 30;
        RemoteValues.InitialNoAd = 0;
        GameManager.Level = 1;
        AdManager.internetReachable = () => online;
        AnalyticsManager.service = analytics;
        AttributionManager.service = attribution;
        ads = host.runtime.CreateObject("AdManager").AddComponent<AdManager>();
        network = (HouseAdsNetwork)AdManager.network!;
    }

    public HeadlessHost host { get; }

    public AdManager ads { get; }

    public HouseAdsNetwork network { get; }

    public RecordingAnalytics analytics { get; } = new();

    public RecordingAttribution attribution { get; } = new();

    public bool online = true;

    public ISettingsStore settings => host.services.settings;

    public double now => host.runtime.Time.realtimeAsDouble;

    /// <summary>Runs frames until real time reaches the given second.</summary>
    public void RunUntil(double seconds)
    {
        while (now < seconds - 1e-9) host.runtime.RunFrame();
    }

    public void RunFor(double seconds) => RunUntil(now + seconds);

    public IEnumerable<string> lines => host.services.log.recent.Select(l => l.text);

    public int Count(string line) => lines.Count(l => l == line);

    public void Dispose() => host.Dispose();
}
