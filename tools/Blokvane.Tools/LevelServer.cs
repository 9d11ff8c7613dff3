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
    /// <summary>Connections served at once; more wait in the listen queue until one ends.</summary>
    public int maxConnections { get; init; } = 64;

    /// <summary>A connection that has not sent a whole request by then is closed (408 when it sent part of one).</summary>
    public TimeSpan idleTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>A request line longer than this is answered 414; the game's are under a hundred bytes.</summary>
    public int maxRequestLineBytes { get; init; } = 8 * 1024;

    /// <summary>Headers larger than this in all are answered 431.</summary>
    public int maxHeaderBytes { get; init; } = 32 * 1024;
}

/// <summary>
/// A small HTTP server for testers, on Kestrel: serves a folder of level tables as
/// "/quorvik/sawlevels/" + level + "/A.csv" … "/P.csv", the folder holding one sub-folder per level (DIR/012/A.csv).
/// Only those five names in a folder named by digits are served, and only when the file really lies inside the
/// folder (a link that leads out of it is refused). One connection carries one request. Kestrel answers malformed,
/// over-long and over-large requests (400, 414, 431) and closes connections that send nothing; in front of it a gate
/// accepts a bounded number of connections at once (fewer when the process may open few files), and when the system
/// runs out of file handles it waits and goes on serving instead of stopping.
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
    public LevelServer(string folder, int port, IPAddress? address = null, LevelServerLimits? limits = null)
    {
        var full = Path.GetFullPath(folder);
        if (!Directory.Exists(full)) throw new DirectoryNotFoundException($"No level folder {full}");
        // The folder the tester named may itself be a link; what is served must lie inside where it leads.
        _root = Path.TrimEndingDirectorySeparator(RealPath(full));
        this.limits = limits ?? new LevelServerLimits();
        maxConnections = Math.Clamp(ConnectionGate.FileHandleBudget(), 1, Math.Max(1, this.limits.maxConnections));
        _gate = new ConnectionGate(maxConnections, trouble => Trouble?.Invoke(trouble));
        _app = Build(address ?? IPAddress.Loopback, port);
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

    /// <summary>Connections being served now.</summary>
    public int openConnections => _gate.open;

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
    private WebApplication Build(IPAddress address, int port)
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
            kestrel.Listen(address, port, listen => listen.Use(next => connection => WatchConnection(connection, next)));
        });
        builder.Services.RemoveAll<IConnectionListenerFactory>();
        builder.Services.AddSingleton<IConnectionListenerFactory>(services => new GatedTransportFactory(
            new SocketTransportFactory(services.GetRequiredService<IOptions<SocketTransportOptions>>(), services.GetRequiredService<ILoggerFactory>()), _gate));
        builder.Services.AddSingleton<IHostLifetime, CommandLifetime>();
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = StopGrace);
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Debug);
        builder.Logging.AddProvider(new RejectionLog(this));
        var app = builder.Build();
        app.Run(Answer);
        return app;
    }

    /// <summary>The status and body for a request target; anything but a table of the folder is refused.</summary>
    public (int status, string body) Lookup(string target)
    {
        string? file;
        try
        {
            file = Resolve(target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (503, "the server cannot read its folder now; try again");
        }
        if (file is null) return (404, "not a level table");
        try
        {
            return (200, File.ReadAllText(file, Encoding.UTF8));
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException)
        {
            return (404, "not a level table");
        }
        catch (IOException)
        {
            // Out of file handles or a disk error: the table is there, it just cannot be read this moment.
            return (503, "the server cannot read the table now; try again");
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
