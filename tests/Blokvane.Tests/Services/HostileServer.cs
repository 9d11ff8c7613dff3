using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Blokvane.Tests.Services;

/// <summary>How a <see cref="HostileServer"/> answers every request.</summary>
public enum Hostility
{
    /// <summary>"200 OK" and then a body that never ends.</summary>
    EndlessBody,

    /// <summary>"200 OK" and header lines that never end.</summary>
    EndlessHeaders,

    /// <summary>Reads the request and says nothing, holding the connection open.</summary>
    Silent,

    /// <summary>"200 OK" with a short body, one byte every 100 ms.</summary>
    Slow,

    /// <summary>Reads the request and resets the connection.</summary>
    Reset,

    /// <summary>"200 OK", half of the announced body, then a reset.</summary>
    ResetMidBody,

    /// <summary>Bytes that are not HTTP, then closes.</summary>
    Garbage,

    /// <summary>"200 OK" announcing a body of a gigabyte.</summary>
    HugeLength,
}

/// <summary>
/// A raw TCP server on a loopback port that answers HTTP requests the way the fault sweep's servers did, and counts
/// the bytes it managed to hand to the client.
/// </summary>
public sealed class HostileServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _clients = new();
    private long _sent;

    public HostileServer(Hostility hostility)
    {
        this.hostility = hostility;
        _listener.Start();
        url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/collect";
        _ = Task.Run(Accept);
    }

    public Hostility hostility { get; }

    public string url { get; }

    /// <summary>Bytes written into connections so far.</summary>
    public long sentBytes => Interlocked.Read(ref _sent);

    private async Task Accept()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            lock (_clients) _clients.Add(client);
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        var token = _stop.Token;
        try
        {
            var stream = client.GetStream();
            await ReadRequest(stream, token);
            switch (hostility)
            {
                case Hostility.EndlessBody:
                    await Write(stream, "HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nConnection: close\r\n\r\n", token);
                    var block = Encoding.ASCII.GetBytes(new string('x', 64 * 1024));
                    while (!token.IsCancellationRequested) await Write(stream, block, token);
                    break;
                case Hostility.EndlessHeaders:
                    await Write(stream, "HTTP/1.1 200 OK\r\n", token);
                    for (int i = 0; !token.IsCancellationRequested; i++) await Write(stream, $"X-Padding-{i}: {new string('y', 1000)}\r\n", token);
                    break;
                case Hostility.Silent:
                    await Task.Delay(Timeout.Infinite, token);
                    break;
                case Hostility.Slow:
                    await Write(stream, "HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\n", token);
                    for (int i = 0; i < 100; i++)
                    {
                        await Write(stream, "z", token);
                        await Task.Delay(100, token);
                    }
                    break;
                case Hostility.Reset:
                    ResetNow(client);
                    break;
                case Hostility.ResetMidBody:
                    await Write(stream, "HTTP/1.1 200 OK\r\nContent-Length: 100000\r\nConnection: close\r\n\r\n" + new string('x', 50000), token);
                    await Task.Delay(50, token);
                    ResetNow(client);
                    break;
                case Hostility.Garbage:
                    await Write(stream, "\u0016\u0003\u0001garbage that is no status line\r\n\r\n", token);
                    client.Close();
                    break;
                case Hostility.HugeLength:
                    await Write(stream, "HTTP/1.1 200 OK\r\nContent-Length: 1073741824\r\nConnection: close\r\n\r\n", token);
                    var chunk = new byte[64 * 1024];
                    while (!token.IsCancellationRequested) await Write(stream, chunk, token);
                    break;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client hung up, as it should against such a server.
        }
    }

    /// <summary>A linger of zero makes the close send a reset instead of a polite end.</summary>
    private static void ResetNow(TcpClient client)
    {
        client.LingerState = new LingerOption(true, 0);
        client.Close();
    }

    private static async Task ReadRequest(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[64 * 1024];
        var seen = new StringBuilder();
        while (true)
        {
            int read = await stream.ReadAsync(buffer, token);
            if (read == 0) return;
            seen.Append(Encoding.ASCII.GetString(buffer, 0, read));
            var text = seen.ToString();
            int end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end < 0) continue;
            // A POST's body follows its headers; read it too, so the client is not reset for unread bytes.
            var length = text.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
            int body = length is null ? 0 : int.Parse(length["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            if (text.Length - (end + 4) >= body) return;
        }
    }

    private Task Write(NetworkStream stream, string text, CancellationToken token) => Write(stream, Encoding.ASCII.GetBytes(text), token);

    private async Task Write(NetworkStream stream, byte[] bytes, CancellationToken token)
    {
        await stream.WriteAsync(bytes, token);
        Interlocked.Add(ref _sent, bytes.Length);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_clients)
            foreach (var c in _clients) c.Dispose();
        _stop.Dispose();
    }
}
