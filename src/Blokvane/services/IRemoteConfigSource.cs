namespace Tarn;

public enum RemoteFetchStatus { Success, Failure, Pending }

/// <summary>What the last fetch of the remote configuration came to; the reason is empty unless it failed.</summary>
public readonly record struct RemoteFetchInfo(RemoteFetchStatus status, string failureReason);

/// <summary>
/// The part of the remote-configuration service that the analytics start-up drives: register the built-in defaults,
/// fetch fresh values, and make the fetched values the ones the service answers with. The completions of the fetch run
/// on a worker thread and call <see cref="lastFetchInfo"/> and <see cref="ActivateFetched"/> from there, so an
/// implementation must be safe to call from any thread.
/// </summary>
public interface IRemoteConfigSource
{
    /// <summary>The values answered for keys the service has no fetched value for.</summary>
    void SetDefaults(IReadOnlyDictionary<string, string> defaults);

    /// <summary>Fetches from the server unless a fetch younger than <paramref name="cacheExpiration"/> is kept; zero always asks.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>The status of the last fetch (pending while one runs).</summary>
    RemoteFetchInfo lastFetchInfo { get; }

    /// <summary>Makes the last fetched values active; false when there was nothing new to activate.</summary>
    bool ActivateFetched();
}
