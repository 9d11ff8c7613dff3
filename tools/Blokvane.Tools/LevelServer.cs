using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Tarn.Tools;

/// <summary>How much the level server takes on at once and how long it waits for a request.</summary>
public sealed record LevelServerLimits
{
    /// <summary>Connections served at once, their request headers in; more wait until one ends.</summary>
    public int maxConnections { get; init; } = 64;

    /// <summary>
    /// Connections taken in at once, those still sending their request included (fewer when the process may open
    /// few files); at the bound, the one that has waited longest for its headers is closed to make room.
    /// </summary>
    public int maxAccepted { get; init; } = 1024;

    /// <summary>A connection that has not sent its whole request headers by then is closed (408 when it sent part of them).</summary>
    public TimeSpan idleTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>A request line longer than this is answered 414; the game's are under a hundred bytes.</summary>
    public int maxRequestLineBytes { get; init; } = 8 * 1024;

    /// <summary>Headers larger than this in all are answered 431.</summary>
    public int maxHeaderBytes { get; init; } = 32 * 1024;

    /// <summary>A table larger than the game takes is refused (413) rather than sent.</summary>
    public long maxTableBytes { get; init; } = TesterSettings.DEFAULT_MAX_TABLE_BYTES;
}

/// <summary>What a request gets: a table to stream (its stream and length) or a status with a short reason.</summary>
public sealed record TableAnswer(int status, string? reason, FileStream? table = null, long length = 0) : IDisposable
{
    public void Dispose() => table?.Dispose();
}

/// <summary>
/// A small HTTP server for testers, on Kestrel: serves a folder of level tables as
/// "/quorvik/sawlevels/" + level + "/A.csv" … "/P.csv", the folder holding one sub-folder per level (DIR/012/A.csv).
/// Only those five names in a folder named by digits are served, and only when the file really lies inside the
/// folder (a link that leads out of it is refused). One connection carries one request. Kestrel answers malformed,
/// over-long and over-large requests (400, 414, 431); in front of it a gate takes in every connection, gives each the
/// idle time to send its request headers (408 or a close when it does not), and hands Kestrel only those whose
/// headers are in, a bounded number at once, so connections that send slowly cannot keep a tester's request waiting;
/// when the system runs out of file handles it waits and goes on serving instead of stopping. Tables are streamed
/// from their files, and one larger than the game takes is refused with 413.
/// </summary>
public sealed partial class LevelServer : IDisposable
{
    private static readonly string[] TableNames = ["A.csv", "B.csv", "C.csv", "D.csv", "P.csv"];

    /// <summary>How long a stop waits for connections in the middle of an answer before cutting them.</summary>
    private static readonly TimeSpan StopGrace = TimeSpan.FromSeconds(2);

    private readonly WebApplication _app;
    private readonly string _root;
    private readonly ConnectionGate _gate;
    private bool _disposed;

    /// <summary>Starts serving <paramref name="folder"/> on the address and port (0 picks a free port).</summary>
    /// <param name="clock">What the idle time of a connection still sending its request is measured on (the system's unless given).</param>
    public LevelServer(string folder, int port, IPAddress? address = null, LevelServerLimits? limits = null, TimeProvider? clock = null)
    {
        var full = Path.GetFullPath(folder);
        if (!Directory.Exists(full)) throw new DirectoryNotFoundException($"No level folder {full}");
        // The folder the tester named may itself be a link; what is served must lie inside where it leads.
        _root = Path.TrimEndingDirectorySeparator(RealPath(full));
        this.limits = limits ?? new LevelServerLimits();
        int budget = ConnectionGate.FileHandleBudget();
        maxConnections = Math.Clamp(budget, 1, Math.Max(1, this.limits.maxConnections));
        maxAccepted = Math.Max(maxConnections, Math.Min(budget, this.limits.maxAccepted));
        _gate = new ConnectionGate(maxConnections, maxAccepted, trouble => Trouble?.Invoke(trouble));
        _app = Build(address ?? IPAddress.Loopback, port, clock ?? TimeProvider.System);
        try
        {
            _app.StartAsync().GetAwaiter().GetResult();
        }
        catch
        {
            _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
        var bound = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        this.port = new Uri(bound).Port;
        var host = address ?? IPAddress.Loopback;
        if (host.Equals(IPAddress.Any)) host = IPAddress.Loopback;
        if (host.Equals(IPAddress.IPv6Any)) host = IPAddress.IPv6Loopback;
        baseAddress = $"http://{(host.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{host}]" : host.ToString())}:{this.port}";
    }

    public int port { get; }

    /// <summary>Scheme, host and port, e.g. http://127.0.0.1:8765.</summary>
    public string baseAddress { get; }

    public LevelServerLimits limits { get; }

    /// <summary>Connections served at once: the limit's, or fewer when the process may open few files.</summary>
    public int maxConnections { get; }

    /// <summary>Connections taken in at once, those still sending their request included.</summary>
    public int maxAccepted { get; }

    /// <summary>Connections open now: those still sending their request and those being served.</summary>
    public int openConnections => _gate.open;

    /// <summary>Connections whose request headers are not all in yet.</summary>
    public int waitingConnections => _gate.waiting;

    /// <summary>Connections being served now.</summary>
    public int servedConnections => _gate.served;

    /// <summary>
    /// Raised on a worker thread when a connection has sent part of its request headers and the server waits for the
    /// rest (its request line as far as it came).
    /// </summary>
    public event Action<string>? RequestPending;

    /// <summary>Raised on a worker thread when a request has been read, before it is answered (raw target).</summary>
    public event Action<string>? RequestReceived;

    /// <summary>Raised on a worker thread after a request has been answered: raw target and status code.</summary>
    public event Action<string, int>? RequestAnswered;

    /// <summary>Raised on a worker thread when the server could not accept or serve and carries on (what happened).</summary>
    public event Action<string>? Trouble;

    /// <summary>
    /// Kestrel with nothing of a web application around it: no configuration files, no console logging, no hold on
    /// Ctrl+C (the command decides when to stop), its limits taken from ours, and the gate in front of its sockets.
    /// </summary>
    private WebApplication Build(IPAddress address, int port, TimeProvider clock)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = _root });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxConcurrentConnections = maxConnections;
            kestrel.Limits.MaxRequestLineSize = limits.maxRequestLineBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = limits.maxHeaderBytes;
            kestrel.Limits.KeepAliveTimeout = limits.idleTimeout;
            kestrel.Limits.RequestHeadersTimeout = limits.idleTimeout;
            // A client that reads its table slower than this loses it, so slow readers cannot hold the places either:
            // the largest table the game takes goes out within a minute.
            kestrel.Limits.MinResponseDataRate = new Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate(4096, TimeSpan.FromSeconds(5));
            kestrel.Listen(address, port, listen => listen.Use(next => connection => WatchConnection(connection, next)));
        });
        builder.Services.RemoveAll<IConnectionListenerFactory>();
        builder.Services.AddSingleton<IConnectionListenerFactory>(services => new GatedTransportFactory(
            new SocketTransportFactory(services.GetRequiredService<IOptions<SocketTransportOptions>>(), services.GetRequiredService<ILoggerFactory>()), _gate,
            new HeaderWait(limits.idleTimeout, clock, limits.maxRequestLineBytes, limits.maxRequestLineBytes + limits.maxHeaderBytes, TimedOut, line => RequestPending?.Invoke(line))));
        builder.Services.AddSingleton<IHostLifetime, CommandLifetime>();
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = StopGrace);
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Debug);
        builder.Logging.AddProvider(new RejectionLog(this));
        var app = builder.Build();
        app.Run(Answer);
        return app;
    }

    /// <summary>A connection ran out of time before its headers were in; its request line as far as it came was answered 408.</summary>
    private void TimedOut(string firstLine)
    {
        RequestReceived?.Invoke(firstLine);
        RequestAnswered?.Invoke(firstLine, 408);
    }

    /// <summary>
    /// What a request target gets: a table of the folder, opened to be streamed, with its length; or a status and a
    /// short text saying why not. A table larger than the game takes is refused (413) without being read.
    /// </summary>
    public TableAnswer Lookup(string target)
    {
        string? file;
        try
        {
            file = Resolve(target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new TableAnswer(503, "the server cannot read its folder now; try again");
        }
        if (file is null) return new TableAnswer(404, "not a level table");
        FileStream? stream = null;
        try
        {
            stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 16 * 1024, useAsync: true);
            long length = stream.Length;
            if (length > limits.maxTableBytes)
            {
                stream.Dispose();
                Trouble?.Invoke($"{Printable(target)} is {length} bytes, more than the {limits.maxTableBytes} a level table may have; answered 413");
                return new TableAnswer(413, $"the table is {length} bytes; the game takes at most {limits.maxTableBytes}");
            }
            // The game reads tables as text: a byte order mark an editor put in front is not part of it.
            var start = new byte[3];
            int n = stream.ReadAtLeast(start, 3, throwOnEndOfStream: false);
            bool mark = n == 3 && start[0] == 0xEF && start[1] == 0xBB && start[2] == 0xBF;
            stream.Position = mark ? 3 : 0;
            return new TableAnswer(200, null, stream, mark ? length - 3 : length);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException)
        {
            stream?.Dispose();
            return new TableAnswer(404, "not a level table");
        }
        catch (IOException)
        {
            // Out of file handles or a disk error: the table is there, it just cannot be read this moment.
            stream?.Dispose();
            return new TableAnswer(503, "the server cannot read the table now; try again");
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

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        using (var grace = new CancellationTokenSource(StopGrace))
        {
            try
            {
                _app.StopAsync(grace.Token).GetAwaiter().GetResult();
            }
            catch (OperationCanceledException)
            {
                // Connections still open after the grace are cut; nothing else is waited for.
            }
        }
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>The server starts and stops when its owner says: Ctrl+C and SIGTERM are the command's to handle.</summary>
    private sealed class CommandLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
