using System.Net.Http;
using System.Text;

namespace Tarn;

/// <summary>Sends a batch of JSON lines to a collector; true only when the collector accepted it.</summary>
public interface IEventCollector
{
    Task<bool> PostAsync(Uri url, string jsonLines);
}

/// <summary>POSTs batches as application/x-ndjson with a timeout; any failure is a false answer, never an exception.</summary>
public sealed class HttpEventCollector : IEventCollector, IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    // Made on the first upload: most sessions have no collector and never need a client.
    private HttpClient? _http;

    public async Task<bool> PostAsync(Uri url, string jsonLines)
    {
        try
        {
            using var content = new StringContent(jsonLines, Encoding.UTF8, "application/x-ndjson");
            _http ??= new HttpClient { Timeout = Timeout };
            using var response = await _http.PostAsync(url, content).ConfigureAwait(false);
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException)
        {
            return false;
        }
    }

    public void Dispose() => _http?.Dispose();
}
