using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tarn;

/// <summary>
/// A small HTTP server for testers: serves a folder of level tables as
/// "/quorvik/sawlevels/" + level + "/A.csv" … "/P.csv", the folder holding one sub-folder per level (DIR/012/A.csv).
/// Only those five names in a folder named by digits are served, and only when the file really lies inside the
/// folder (a link that leads out of it is refused). One connection carries one request.
/// </summary>
public sealed class LevelServer : IDisposable
{
    private static readonly string[] TableNames = ["A.csv", "B.csv", "C.csv", "D.csv", "P.csv"];

    /// <summary>A request line and headers larger than this are not a browser's or the game's.</summary>
    private const int MAX_REQUEST_BYTES = 8 * 1024;

    private static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(10);

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;
    private readonly string _root;

    /// <summary>Starts serving <paramref name="folder"/> on the address and port (0 picks a free port).</summary>
    public LevelServer(string folder, int port, IPAddress? address = null)
    {
        var full = Path.GetFullPath(folder);
        if (!Directory.Exists(full)) throw new DirectoryNotFoundException($"No level folder {full}");
        // The folder the tester named may itself be a link; what is served must lie inside where it leads.
        _root = Path.TrimEndingDirectorySeparator(RealPath(full));
        _listener = new TcpListener(address ?? IPAddress.Loopback, port);
        _listener.Start();
        var endpoint = (IPEndPoint)_listener.LocalEndpoint;
        this.port = endpoint.Port;
        baseAddress = $"http://{(endpoint.Address.Equals(IPAddress.Any) ? IPAddress.Loopback : endpoint.Address)}:{this.port}";
        _accepting = Task.Run(AcceptLoop);
    }

    public int port { get; }

    /// <summary>Scheme, host and port, e.g. http://127.0.0.1:8765.</summary>
    public string baseAddress { get; }

    /// <summary>Raised on a worker thread when a request has been read, before it is answered (raw target).</summary>
    public event Action<string>? RequestReceived;

    /// <summary>Raised on a worker thread after a request has been answered: raw target and status code.</summary>
    public event Action<string, int>? RequestAnswered;

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                timeout.CancelAfter(ReadTimeout);
                var stream = client.GetStream();
                var head = await ReadHead(stream, timeout.Token).ConfigureAwait(false);
                if (head is null) return;
                var parts = head.Split(' ');
                if (parts.Length != 3 || !parts[2].StartsWith("HTTP/", StringComparison.Ordinal))
                {
                    await Answer(stream, 400, "bad request", false, head, timeout.Token).ConfigureAwait(false);
                    return;
                }
                var (method, target) = (parts[0], parts[1]);
                RequestReceived?.Invoke(target);
                if (method is not ("GET" or "HEAD"))
                {
                    await Answer(stream, 405, "only GET", false, target, timeout.Token).ConfigureAwait(false);
                    return;
                }
                var (status, body) = Lookup(target);
                await Answer(stream, status, body, method == "HEAD", target, timeout.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away or was too slow; nothing to answer.
            }
        }
    }

    /// <summary>The status and body for a request target; anything but a table of the folder is refused.</summary>
    public (int status, string body) Lookup(string target)
    {
        var file = Resolve(target);
        if (file is null) return (404, "not a level table");
        try
        {
            return (200, File.ReadAllText(file, Encoding.UTF8));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (404, "not a level table");
        }
    }

    /// <summary>The file behind a request target, or null when the target is not one of the folder's tables.</summary>
    public string? Resolve(string target)
    {
        int query = target.IndexOfAny(['?', '#']);
        if (query >= 0) target = target[..query];
        if (!target.StartsWith(BuildManager.LEVELS_PATH, StringComparison.Ordinal)) return null;
        // Checked before any decoding, so an encoded '/' or '.' never becomes part of a path.
        var rest = target[BuildManager.LEVELS_PATH.Length..].Split('/');
        if (rest.Length != 2) return null;
        var (level, name) = (rest[0], rest[1]);
        if (level.Length is 0 or > 9 || !level.All(char.IsAsciiDigit)) return null;
        if (Array.IndexOf(TableNames, name) < 0) return null;

        var file = Path.Combine(_root, level, name);
        if (!File.Exists(file)) return null;
        var real = RealPath(file);
        return real.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? real : null;
    }

    /// <summary>The path with every link along it followed (the file itself and each folder above it).</summary>
    private static string RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        var parent = Path.GetDirectoryName(full);
        var resolvedParent = parent is null ? null : RealPath(parent);
        var here = resolvedParent is null ? full : Path.Combine(resolvedParent, Path.GetFileName(full));
        FileSystemInfo info = Directory.Exists(here) ? new DirectoryInfo(here) : new FileInfo(here);
        if (info.LinkTarget is null) return here;
        var target = info.ResolveLinkTarget(returnFinalTarget: true);
        return target is null ? here : RealPath(target.FullName);
    }

    private static async Task<string?> ReadHead(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[MAX_REQUEST_BYTES];
        int length = 0;
        while (length < buffer.Length)
        {
            int read = await stream.ReadAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
            if (read == 0) return null;
            length += read;
            var text = Encoding.ASCII.GetString(buffer, 0, length);
            if (text.Contains("\r\n\r\n", StringComparison.Ordinal)) return text[..text.IndexOf("\r\n", StringComparison.Ordinal)];
        }
        return null;
    }

    private async Task Answer(NetworkStream stream, int status, string body, bool headOnly, string target, CancellationToken token)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var reason = status switch { 200 => "OK", 400 => "Bad Request", 404 => "Not Found", 405 => "Method Not Allowed", _ => "Error" };
        var type = status == 200 ? "text/csv; charset=utf-8" : "text/plain; charset=utf-8";
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Type: {type}\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token).ConfigureAwait(false);
        if (!headOnly) await stream.WriteAsync(bytes, token).ConfigureAwait(false);
        await stream.FlushAsync(token).ConfigureAwait(false);
        RequestAnswered?.Invoke(target, status);
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Stop();
        try
        {
            _accepting.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The loop ends on the cancellation; nothing else is waited for.
        }
        _stop.Dispose();
    }
}
