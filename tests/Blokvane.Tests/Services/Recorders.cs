using Tarn;

namespace Blokvane.Tests.Services;

/// <summary>Keeps the analytics events it is sent, with a dependency answer the test chooses.</summary>
internal sealed class RecordingAnalytics : IAnalyticsService
{
    public AnalyticsDependencyStatus status = AnalyticsDependencyStatus.Available;

    public List<(string name, IReadOnlyList<AnalyticsParameter> parameters)> events { get; } = new();

    public IEnumerable<string> names => events.Select(e => e.name);

    public Task<AnalyticsDependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(status);

    /// <summary>
    /// The parameters are copied, so a caller that reuses its list cannot change an event already
    /// recorded.
    /// </summary>
    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => events.Add((name, parameters.ToArray()));

    public void LogEvent(string name) => events.Add((name, Array.Empty<AnalyticsParameter>()));
}

/// <summary>
/// Tokens and revenues go into separate lists, each in call order; the order between the two kinds
/// is not kept.
/// </summary>
internal sealed class RecordingAttribution : IAttributionService
{
    public List<string> tokens { get; } = new();

    public List<(string source, string json)> revenues { get; } = new();

    public void TrackEvent(string token) => tokens.Add(token);

    public void TrackAdRevenue(string source, string impressionJson) => revenues.Add((source, impressionJson));
}

/// <summary>A remote configuration that records what it is asked and answers a fetch with the status the test chooses.</summary>
internal sealed class RecordingRemoteConfig : IRemoteConfigSource
{
    public RemoteFetchStatus answer = RemoteFetchStatus.Success;
    public IReadOnlyDictionary<string, string>? defaults;
    /// <summary>
    /// Null until the first fetch, then the expiry passed to the latest one.
    /// </summary>
    public TimeSpan? fetchedWith;
    public int activations;

    public void SetDefaults(IReadOnlyDictionary<string, string> defaults) => this.defaults = new Dictionary<string, string>(defaults);

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        fetchedWith = cacheExpiration;
        return Task.CompletedTask;
    }

    /// <summary>
    /// Built anew on each read, so a changed answer shows at once. Only Failure carries a text.
    /// </summary>
    public RemoteFetchInfo lastFetchInfo => new(answer, answer == RemoteFetchStatus.Failure ? "server said no" : "");

    public bool ActivateFetched()
    {
        // Counts every call and reports success even when nothing was fetched.
        activations++;
        return true;
    }
}
