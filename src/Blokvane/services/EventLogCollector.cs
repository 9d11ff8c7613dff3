using System.Net.Http;

namespace Tarn;

/// <summary>Sends a batch of JSON lines to a collector; the answer says whether it was accepted, or why not.</summary>
public interface IEventCollector
{
    Task<HttpAnswer> PostAsync(Uri url, string jsonLines);
}

/// <summary>
/// POSTs batches as application/x-ndjson through <see cref="BoundedHttp"/>: only the status of the answer is read, so
/// a collector that answers with an endless body costs nothing, and each upload has its own deadline. Any failure is
/// an answer, never an exception.
/// </summary>
public sealed class HttpEventCollector : IEventCollector, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly TimeSpan _timeout;

    // Made on the first upload: most sessions have no collector and never need a client.
    private readonly Lazy<HttpClient> _http = new(BoundedHttp.CreateClient, LazyThreadSafetyMode.ExecutionAndPublication);

    public HttpEventCollector(TimeSpan? timeout = null) => _timeout = timeout ?? DefaultTimeout;

    public Task<HttpAnswer> PostAsync(Uri url, string jsonLines) =>
        BoundedHttp.PostForStatusAsync(_http.Value, url, jsonLines, "application/x-ndjson", _timeout);

    public void Dispose()
    {
        if (_http.IsValueCreated) _http.Value.Dispose();
    }
}
