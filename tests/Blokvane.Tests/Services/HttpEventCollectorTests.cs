/*
 * Posts event lines with an HttpEventCollector to a real HttpListener on a loopback port and
 * checks how the status or a refused connection is reported. The constructor finds a free port and
 * starts the listener, and Answer plays the server for exactly one request. A test therefore
 * starts Answer first, posts, and only then awaits the body that Answer received.
 */
using System.Net;
using System.Net.Sockets;
using Tarn;

namespace Blokvane.Tests.Services;

/// <summary>The HTTP collector against a loopback listener: accepted, refused, and nobody listening.</summary>
public sealed class HttpEventCollectorTests : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Uri _url;
    private readonly HttpEventCollector _collector = new();

    public HttpEventCollectorTests()
    {
        int port = FreePort();
        // The slash at the end is required, since HttpListener rejects a prefix without one.
        _url = new Uri($"http://127.0.0.1:{port}/events/");
        _listener.Prefixes.Add(_url.ToString());
        _listener.Start();
    }

    public void Dispose()
    {
        _listener.Close();
        _collector.Dispose();
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. The probing socket is closed on return, so the port
    /// can be bound by the listener or left with nobody behind it.
    /// </summary>
    private static int FreePort()
    {
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }

    private async Task<string> Answer(int status)
    {
        var context = await _listener.GetContextAsync();
        using var reader = new StreamReader(context.Request.InputStream);
        var body = await reader.ReadToEndAsync();
        Assert.Equal("POST", context.Request.HttpMethod);
        Assert.StartsWith("application/x-ndjson", context.Request.ContentType, StringComparison.Ordinal);
        context.Response.StatusCode = status;
        context.Response.Close();
        return body;
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(204, true)]
    [InlineData(500, false)]
    [InlineData(404, false)]
    public async Task The_answer_is_true_only_for_a_success_status(int status, bool accepted)
    {
        // Not awaited yet: Answer cannot finish before the post arrives, so awaiting it here would
        // hang the test.
        var server = Answer(status);

        var result = await _collector.PostAsync(_url, "{\"name\":\"a\"}\n");

        Assert.Equal(accepted, result.ok);
        Assert.Equal(status, result.status);
        // Awaiting the server task also brings up any failed assertion on the method or content
        // type.
        Assert.Equal("{\"name\":\"a\"}\n", await server);
    }

    [Fact]
    public async Task Nobody_listening_is_a_false_answer_not_an_exception()
    {
        // The port was free a moment ago and nothing listens on it, so the connection is refused.
        var closed = new Uri($"http://127.0.0.1:{FreePort()}/");

        var answer = await _collector.PostAsync(closed, "{}\n");

        Assert.Equal(Blokvane.Engine.HttpFailure.Refused, answer.failure);
    }
}
