using System.Collections;

namespace Tarn;

/// <summary>Runs the remote-configuration fetch as a task on the main thread and activates what arrives.</summary>
public sealed class RemoteConfigFetcher : Component
{
    /// <summary>Remote values are small; a bigger answer is not ours.</summary>
    private const long MAX_ANSWER_BYTES = 1 << 20;

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    public TaskHandle FetchDataAsync(RemoteConfigService service, string url) => StartTask(Fetch(service, url));

    private IEnumerator Fetch(RemoteConfigService service, string url)
    {
        service.OnFetchStarted();
        var request = runtime.services.web.Get(url, Timeout, MAX_ANSWER_BYTES);
        yield return request;
        service.OnFetchCompleted(request.result, url);
        if (service.lastFetchStatus == FetchStatus.Success) service.ActivateFetched();
    }
}
