using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;

namespace Blokvane.Engine;

/// <summary>Why an HTTP exchange gave no usable answer.</summary>
public enum HttpFailure
{
    None,
    BadAddress,
    Refused,
    HostNotFound,
    Timeout,
    Reset,
    NotHttp,
    Status,
    TooLarge,
    Other,
}

/// <summary>
/// What an exchange came to: the status and, when it was asked for, the body as text; or why there is none. A
/// status that is not a success code is a failure of kind <see cref="HttpFailure.Status"/> with the code kept.
/// </summary>
public readonly record struct HttpAnswer(HttpFailure failure, int status, string body, string error)
{
    public bool ok => failure == HttpFailure.None;

    public static HttpAnswer Fail(HttpFailure failure, string error, int status = 0) => new(failure, status, "", error);
}

/// <summary>
/// The one way the game talks HTTP. Every server is a stranger: the headers are read first, a body is read only when
/// the caller needs it and only up to a size limit, the whole exchange (connecting, headers and body) has one
/// deadline, and a failure comes back as a plain answer that says what happened (a reset is a reset, not a timeout),
/// never as an exception. So an endless, slow, cut-off or garbled answer costs at most the limit and the deadline.
/// </summary>
public static class BoundedHttp
{
    /// <summary>Response headers beyond this are not a real server's; the handler counts in kilobytes.</summary>
    private const int MAX_HEADER_KILOBYTES = 32;

    /// <summary>What is left of a body nobody wants is drained at most this far before the connection is dropped.</summary>
    private const int MAX_DRAIN_BYTES = 16 * 1024;

    /// <summary>
    /// A client whose own limits back up the per-request ones: bounded headers and draining, no automatic redirects
    /// (a redirect is an answer like any other, so a server cannot bounce the game around), no overall timeout of its
    /// own since each request carries its deadline.
    /// </summary>
    public static HttpClient CreateClient() => new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        MaxResponseHeadersLength = MAX_HEADER_KILOBYTES,
        MaxResponseDrainSize = MAX_DRAIN_BYTES,
        ResponseDrainTimeout = TimeSpan.FromSeconds(1),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = MAX_DRAIN_BYTES,
    };

    /// <summary>A GET whose body is wanted as text, at most <paramref name="maxBodyBytes"/> of it.</summary>
    /// <param name="clock">Runs the deadline; the system's clock unless a test holds the time.</param>
    public static Task<HttpAnswer> GetTextAsync(HttpClient http, string url, TimeSpan timeout, long maxBodyBytes, TimeProvider? clock = null)
    {
        if (!TryHttpUri(url, out var uri)) return Task.FromResult(HttpAnswer.Fail(HttpFailure.BadAddress, $"not an http address: {url}"));
        return SendAsync(http, () => new HttpRequestMessage(HttpMethod.Get, uri), timeout, maxBodyBytes, clock);
    }

    /// <summary>A POST of a text body where only the answer's status matters: the body of the answer is never read.</summary>
    public static Task<HttpAnswer> PostForStatusAsync(HttpClient http, Uri url, string body, string mediaType, TimeSpan timeout) =>
        SendAsync(http, () => new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(body, new UTF8Encoding(false), mediaType) }, timeout, maxBodyBytes: -1);

    /// <summary>True for an absolute http or https address.</summary>
    public static bool TryHttpUri(string url, out Uri uri)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var parsed) && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps))
        {
            uri = parsed;
            return true;
        }
        uri = null!;
        return false;
    }

    /// <summary>
    /// Sends the request made by <paramref name="makeRequest"/>; reads the body as text when <paramref name="maxBodyBytes"/>
    /// is zero or more, else stops at the status.
    /// </summary>
    private static async Task<HttpAnswer> SendAsync(HttpClient http, Func<HttpRequestMessage> makeRequest, TimeSpan timeout, long maxBodyBytes, TimeProvider? clock = null)
    {
        using var deadline = new CancellationTokenSource(timeout, clock ?? TimeProvider.System);
        try
        {
            using var request = makeRequest();
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode) return HttpAnswer.Fail(HttpFailure.Status, $"HTTP {status}", status);
            if (maxBodyBytes < 0) return new HttpAnswer(HttpFailure.None, status, "", "");
            if (response.Content.Headers.ContentLength > maxBodyBytes) return TooLarge(maxBodyBytes, status);
            await using var stream = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
            var body = await ReadCapped(stream, maxBodyBytes, deadline.Token).ConfigureAwait(false);
            if (body is null) return TooLarge(maxBodyBytes, status);
            return new HttpAnswer(HttpFailure.None, status, body, "");
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            return HttpAnswer.Fail(HttpFailure.Timeout, $"timed out after {timeout.TotalSeconds:0.#} s");
        }
        catch (OperationCanceledException e)
        {
            return HttpAnswer.Fail(HttpFailure.Other, e.Message);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or SocketException)
        {
            return Classify(e);
        }
    }

    private static HttpAnswer TooLarge(long maxBodyBytes, int status) =>
        HttpAnswer.Fail(HttpFailure.TooLarge, $"answer larger than {maxBodyBytes} bytes", status);

    /// <summary>The body as UTF-8 text, or null as soon as it grows past the limit.</summary>
    private static async Task<string?> ReadCapped(Stream stream, long maxBytes, CancellationToken token)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > maxBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Names what went wrong from the exception chain: the socket's own error where there is one.</summary>
    private static HttpAnswer Classify(Exception e)
    {
        for (var inner = e; inner is not null; inner = inner.InnerException)
        {
            if (inner is SocketException s)
            {
                switch (s.SocketErrorCode)
                {
                    case SocketError.ConnectionReset or SocketError.ConnectionAborted or SocketError.Shutdown:
                        return HttpAnswer.Fail(HttpFailure.Reset, "the connection was reset by the server");
                    case SocketError.ConnectionRefused:
                        return HttpAnswer.Fail(HttpFailure.Refused, "the connection was refused (nobody listening)");
                    case SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData:
                        return HttpAnswer.Fail(HttpFailure.HostNotFound, "the host was not found");
                    case SocketError.TimedOut:
                        return HttpAnswer.Fail(HttpFailure.Timeout, "the connection timed out");
                }
            }
        }
        var error = e switch
        {
            HttpRequestException r => r.HttpRequestError,
            HttpIOException io => io.HttpRequestError,
            _ => HttpRequestError.Unknown,
        };
        return error switch
        {
            // A reset that comes before any answer reads as an early end on some systems: for the game both are a reset.
            HttpRequestError.ResponseEnded => HttpAnswer.Fail(HttpFailure.Reset, "the connection was reset: the server ended it before the answer was complete"),
            HttpRequestError.InvalidResponse or HttpRequestError.ConfigurationLimitExceeded =>
                HttpAnswer.Fail(HttpFailure.NotHttp, "the server's answer is not HTTP (or its headers are too large)"),
            HttpRequestError.NameResolutionError => HttpAnswer.Fail(HttpFailure.HostNotFound, "the host was not found"),
            _ => HttpAnswer.Fail(HttpFailure.Other, e.Message),
        };
    }
}
