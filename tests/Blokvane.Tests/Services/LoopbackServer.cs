/*
 * Serves one fixed JSON body and status to tests that need a well-behaved server. The constructor
 * picks a port, starts listening and leaves a background loop to answer requests one after another
 * until Dispose stops the listener.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Blokvane.Tests.Services;

/// <summary>An HTTP server on 127.0.0.1 and a free port that answers every GET with one fixed body.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Task _serving;

    public LoopbackServer(string body, int status = 200)
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        // The probe must let go of the port before the listener can bind it.
        probe.Stop();
        url = $"http://127.0.0.1:{port}/remote-config.json";
        // The prefix covers the whole port, so other paths than the one in url get the same body.
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        _serving = Task.Run(async () =>
        {
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = await _listener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    // Stopping the listener makes the pending wait throw, which is the normal way
                    // out of the loop.
                    return;
                }
                // Counted before the answer is written, so a client that has its answer is already
                // included.
                requests++;
                var bytes = Encoding.UTF8.GetBytes(body);
                context.Response.StatusCode = status;
                context.Response.ContentType = "application/json";
                await context.Response.OutputStream.WriteAsync(bytes);
                context.Response.Close();
            }
        });
    }

    public string url { get; }

    public int requests { get; private set; }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _listener.Stop();
        _listener.Close();
        // Waits for the loop to end so that it does not run on into the next test, but for no more
        // than five seconds.
        _serving.Wait(TimeSpan.FromSeconds(5));
    }
}
