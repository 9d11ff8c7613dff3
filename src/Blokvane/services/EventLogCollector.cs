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
    private readonly HttpClient _http = new() { Timeout = Timeout };

    public async Task<bool> PostAsync(Uri url, string jsonLines)
    {
        try
        {
            using var content = new StringContent(jsonLines, Encoding.UTF8, "application/x-ndjson");
            using var response = await _http.PostAsync(url, content).ConfigureAwait(false);
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException)
        {
            return false;
        }
    }

    public void Dispose() => _http.Dispose();
}
