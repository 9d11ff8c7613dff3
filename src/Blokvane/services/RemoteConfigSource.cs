namespace Tarn;

/// <summary>
/// The game's remote-configuration service as analytics sees it. The service already registered the shipped defaults
/// and, when an address is set, started its fetch at boot; so a fetch asked for by analytics waits for that one to
/// finish (no second request goes out) and reports how it ended. Safe to call from the analytics worker thread.
/// </summary>
public sealed class RemoteConfigSource(RemoteConfigService service) : IRemoteConfigSource
{
    /// <summary>Longest wait for the boot fetch; the fetch itself times out well before.</summary>
    private static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(30);

    public void SetDefaults(IReadOnlyDictionary<string, string> defaults) => service.SetDefaults(defaults);

    public async Task FetchAsync(TimeSpan cacheExpiration)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (service.lastFetchStatus == FetchStatus.Pending && waited.Elapsed < WaitLimit)
            await Task.Delay(50).ConfigureAwait(false);
    }

    public RemoteFetchInfo lastFetchInfo => service.lastFetchStatus switch
    {
        FetchStatus.Success => new RemoteFetchInfo(RemoteFetchStatus.Success, ""),
        FetchStatus.Pending => new RemoteFetchInfo(RemoteFetchStatus.Pending, ""),
        FetchStatus.Failure => new RemoteFetchInfo(RemoteFetchStatus.Failure, service.lastFetchFailure),
        // No address is the usual desktop set-up, not a failure: there is nothing to fetch, the shipped (or last
        // activated) values are the current ones, and activating finds nothing new.
        _ => new RemoteFetchInfo(RemoteFetchStatus.Success, ""),
    };

    /// <summary>The boot fetch activates its own values; activating again finds nothing new.</summary>
    public bool ActivateFetched() => service.ActivateFetched();
}
