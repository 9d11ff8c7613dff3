using System.Collections;
using System.Globalization;

namespace Tarn;

/// <summary>
/// Starts the analytics service with the remote configuration (registers the remote defaults, fetches fresh values)
/// and reports the game's analytics events: one per completed step or failed run, one per tracked ad impression, and
/// the impression milestones of the device. Its work is static; the component only starts it and pumps the uploads.
/// </summary>
public sealed class AnalyticsManager : Component
{
    public const string InterstitialCountKey = "InterstitialImpressionCount";
    public const string RewardedCountKey = "RewardedImpressionCount";

    /// <summary>Real seconds between two looks at the event files for lines to upload.</summary>
    public const float UploadInterval = 20f;

    /// <summary>The remote-defaults text; when the scene sets none, the asset "remote-defaults" is read.</summary>
    public string? remoteData;

    /// <summary>The entries of the remote-defaults text, handed to the remote configuration.</summary>
    public static Dictionary<string, string> defaults = new(StringComparer.Ordinal);

    private static readonly ServiceState<IAnalyticsService> State = new();

    /// <summary>Where events go; the desktop event file unless a test or the start-up put another in.</summary>
    public static IAnalyticsService? service
    {
        get => State.service;
        set => State.service = value;
    }

    /// <summary>The remote-configuration service to register the defaults with and to fetch; none until it is set.</summary>
    public static IRemoteConfigSource? remoteConfig;

    internal static void ResetStatics()
    {
        defaults = new Dictionary<string, string>(StringComparer.Ordinal);
        State.Reset();
        remoteConfig = null;
    }

    /// <summary>Puts in the desktop analytics service for this runtime, unless one is already in place.</summary>
    public static void EnsureConfigured(PlatformServices services) =>
        State.EnsureConfigured(services, static s => new AnalyticsEventFile(s.dataFolder, s.log));

    protected override void Awake()
    {
        EnsureConfigured(runtime.services);
        AttributionManager.EnsureConfigured(runtime.services);
        var text = remoteData ?? runtime.services.resources.LoadText("remote-defaults");
        if (text is null) runtime.Log.Error("The remote-defaults asset (assets/remote-defaults.txt) is missing; the remote configuration starts without defaults.");
        InitAnalytics(text ?? "");
        StartTask(PumpUploads());
    }

    private IEnumerator PumpUploads()
    {
        var wait = new WaitForSecondsRealtime(UploadInterval);
        while (true)
        {
            yield return wait;
            PumpUploadsNow();
        }
    }

    /// <summary>Hands finished uploads their answer and starts the next batches (the collectors come from the settings).</summary>
    public static void PumpUploadsNow()
    {
        if (State.settings is null) return;
        if (service is EventFile file) file.PumpUpload(State.settings);
        AttributionManager.PumpUpload();
    }

    /// <summary>
    /// Parses the defaults, then checks the service's dependencies; when they are available the defaults are
    /// registered and a fetch starts. The returned task completes when that chain has run (tests wait for it).
    /// </summary>
    public static Task InitAnalytics(string remoteDataText)
    {
        RemoteDefaults.Parse(remoteDataText, defaults, State.log, "remote-defaults");
        if (service is null)
        {
            State.log?.Error("Analytics is not configured; events are not reported.");
            return Task.CompletedTask;
        }
        // The completions run on a worker thread and only call the services, which are safe to call from there.
        return service.CheckAndFixDependenciesAsync().ContinueWith(t =>
        {
            var status = t.IsCompletedSuccessfully ? t.Result : AnalyticsDependencyStatus.UnavailableOther;
            if (status == AnalyticsDependencyStatus.Available)
            {
                SetDefaults();
                return FetchDataAsync();
            }
            State.log?.Error($"Could not resolve all analytics dependencies: {status}");
            return Task.CompletedTask;
        }, System.Threading.Tasks.TaskScheduler.Default).Unwrap();
    }

    /// <summary>Registers <see cref="defaults"/> with the remote configuration.</summary>
    public static void SetDefaults()
    {
        if (remoteConfig is null)
        {
            // The game's remote configuration may register the shipped defaults itself; this only says who did not.
            State.log?.Info("No remote-configuration source is attached to analytics; the remote defaults are not registered here.");
            return;
        }
        remoteConfig.SetDefaults(defaults);
    }

    /// <summary>Fetches with a cache age of zero (always asks the server) and activates the result when it succeeded.</summary>
    public static Task FetchDataAsync()
    {
        var config = remoteConfig;
        if (config is null) return Task.CompletedTask;
        Task fetch;
        try
        {
            fetch = config.FetchAsync(TimeSpan.Zero);
        }
        catch (Exception e)
        {
            State.log?.Warning($"Remote configuration fetch could not start: {e.Message}");
            return Task.CompletedTask;
        }
        return fetch.ContinueWith(_ =>
        {
            var info = config.lastFetchInfo;
            switch (info.status)
            {
                case RemoteFetchStatus.Success:
                    config.ActivateFetched();
                    break;
                case RemoteFetchStatus.Failure:
                    State.log?.Info($"Remote configuration fetch failed: {info.failureReason}");
                    break;
            }
        }, System.Threading.Tasks.TaskScheduler.Default);
    }

    /// <summary>Sends "level_event": progress, level, success, duration, then any extra parameters.</summary>
    public static void LogLevelEvent(int progress, string level, bool success, double time, IReadOnlyDictionary<string, object?>? extraParams = null)
    {
        var list = new List<AnalyticsParameter>(4 + (extraParams?.Count ?? 0))
        {
            AnalyticsParameter.Of("progress", (long)progress),
            AnalyticsParameter.Of("level", level),
            AnalyticsParameter.Of("success", success ? 1L : 0L),
            AnalyticsParameter.Of("duration", time),
        };
        if (extraParams is { Count: > 0 })
            foreach (var (name, value) in extraParams) list.Add(TypedExtra(name, value));
        service?.LogEvent("level_event", list);
    }

    /// <summary>
    /// An extra parameter's text becomes an integer when it reads as one, else a double, else stays text. Integers
    /// are tried first: every integer also reads as a double, so the other order would never send an integer.
    /// </summary>
    internal static AnalyticsParameter TypedExtra(string name, object? value)
    {
        var text = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) return AnalyticsParameter.Of(name, l);
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return AnalyticsParameter.Of(name, d);
        return AnalyticsParameter.Of(name, text);
    }

    /// <summary>
    /// Reports an ad impression of the <see cref="AdKind"/> value type (0 banner, 1 interstitial, 2 rewarded): counts interstitials and rewarded videos on
    /// the device, sends the milestone event when one is reached, then the impression event.
    /// </summary>
    public static void LogImpression(int type, string networkName, string placementId)
    {
        var kind = (AdKind)type;
        var name = kind switch
        {
            AdKind.Banner => "banner_impression",
            AdKind.Interstitial => "interstitial_impression",
            AdKind.Rewarded => "rewarded_impression",
            _ => "",
        };
        if (name.Length == 0)
        {
            // An event without a name would be refused by any collector; say so instead of sending it.
            State.log?.Warning($"Impression of unknown ad type {type} not reported.");
            return;
        }
        if (kind == AdKind.Rewarded) CountAndMilestone(RewardedCountKey, "rewarded_impression_", 2, 4, 9);
        else if (kind == AdKind.Interstitial) CountAndMilestone(InterstitialCountKey, "interstitial_impression_", 9, 19, 29);
        service?.LogEvent(name, [AnalyticsParameter.Of("network", networkName), AnalyticsParameter.Of("placement_id", placementId)]);
    }

    /// <summary>c is the count before this impression; the milestone goes out on the impression that brings it to c + 1.</summary>
    private static void CountAndMilestone(string key, string prefix, int m1, int m2, int m3)
    {
        var settings = State.settings;
        if (settings is null) return;
        if (!settings.HasKey(key))
        {
            settings.SetInt(key, 1);
            return;
        }
        int c = settings.GetInt(key);
        settings.SetInt(key, c + 1);
        if (c == m1 || c == m2 || c == m3) service?.LogEvent(prefix + (c + 1).ToString(CultureInfo.InvariantCulture));
    }
}
