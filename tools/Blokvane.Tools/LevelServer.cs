using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tarn;

/// <summary>How much the level server takes on at once and how long it waits for a request.</summary>
public sealed record LevelServerLimits
{
    /// <summary>Connections served at once; more wait in the listen queue until one ends.</summary>
    public int maxConnections { get; init; } = 64;

    /// <summary>A connection that has not sent a whole request by then is closed.</summary>
    public TimeSpan idleTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>A request line longer than this is answered 414; the game's are under a hundred bytes.</summary>
    public int maxRequestLineBytes { get; init; } = 8 * 1024;

    /// <summary>A request line and headers larger than this are answered 431.</summary>
    public int maxHeaderBytes { get; init; } = 32 * 1024;
}

/// <summary>
/// A small HTTP server for testers: serves a folder of level tables as
/// "/quorvik/sawlevels/" + level + "/A.csv" … "/P.csv", the folder holding one sub-folder per level (DIR/012/A.csv).
/// Only those five names in a folder named by digits are served, and only when the file really lies inside the
/// folder (a link that leads out of it is refused). One connection carries one request. It holds up against what a
/// network can send it: it serves a bounded number of connections at once (fewer when the process may open few
/// files), closes connections that send nothing, answers malformed, over-long and over-large requests with 400, 414
/// and 431, and when the system runs out of file handles it waits and goes on serving instead of stopping.
/// </summary>
public sealed partial class LevelServer : IDisposable
{
    private static readonly string[] TableNames = ["A.csv", "B.csv", "C.csv", "D.csv", "P.csv"];

    /// <summary>How long to wait before accepting again after the system refused (no file handles left).</summary>
    private static readonly TimeSpan AcceptBackoff = TimeSpan.FromMilliseconds(200);

    /// <summary>
    /// File handles left to the runtime: when the process runs out of them the runtime itself aborts, so the server
    /// stops accepting while fewer than this are spare and goes on once connections have ended.
    /// </summary>
    private const int RESERVED_HANDLES = 16;

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;
    private readonly string _root;
    private readonly SemaphoreSlim _slots;
    private int _open;

    /// <summary>Starts serving <paramref name="folder"/> on the address and port (0 picks a free port).</summary>
    public LevelServer(string folder, int port, IPAddress? address = null, LevelServerLimits? limits = null)
    {
        var full = Path.GetFullPath(folder);
        if (!Directory.Exists(full)) throw new DirectoryNotFoundException($"No level folder {full}");
        // The folder the tester named may itself be a link; what is served must lie inside where it leads.
        _root = Path.TrimEndingDirectorySeparator(RealPath(full));
        this.limits = limits ?? new LevelServerLimits();
        maxConnections = Math.Clamp(FileHandleBudget(), 1, Math.Max(1, this.limits.maxConnections));
        _slots = new SemaphoreSlim(maxConnections, maxConnections);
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

    public LevelServerLimits limits { get; }

    /// <summary>Connections served at once: the limit's, or fewer when the process may open few files.</summary>
    public int maxConnections { get; }

    /// <summary>Connections being served now.</summary>
    public int openConnections => Volatile.Read(ref _open);

    /// <summary>Raised on a worker thread when a request has been read, before it is answered (raw target).</summary>
    public event Action<string>? RequestReceived;

    /// <summary>Raised on a worker thread after a request has been answered: raw target and status code.</summary>
    public event Action<string, int>? RequestAnswered;

    /// <summary>Raised on a worker thread when the server could not accept or serve and carries on (what happened).</summary>
    public event Action<string>? Trouble;

    private async Task AcceptLoop()
    {
        var token = _stop.Token;
        bool troubled = false;
        while (!token.IsCancellationRequested)
        {
            try
            {
                await _slots.WaitAsync(token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            try
            {
                for (long spare; (spare = SpareHandles()) < RESERVED_HANDLES; troubled = true)
                {
                    if (!troubled) Trouble?.Invoke($"only {spare} file handles left; waiting for connections to end before accepting more");
                    await Task.Delay(AcceptBackoff, token).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException)
            {
                return;
            }
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(token).ConfigureAwait(false);
                troubled = false;
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                // Out of file handles (or a connection that died while queued): the listener itself is fine, so wait
                // for handles to come back and accept again. Said once per spell of trouble, not once per try.
                _slots.Release();
                if (token.IsCancellationRequested) return;
                if (!troubled) Trouble?.Invoke($"cannot accept connections ({e.Message}); trying again");
                troubled = true;
                try
                {
                    await Task.Delay(AcceptBackoff, token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                continue;
            }
            Interlocked.Increment(ref _open);
            _ = Task.Run(async () =>
            {
                try
                {
                    await Serve(client).ConfigureAwait(false);
                }
                finally
                {
                    Interlocked.Decrement(ref _open);
                    _slots.Release();
                }
            });
        }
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

    /// <summary>
    /// Half the file handles the process has left when it starts: each connection takes one and a table read
    /// another, and the runtime needs its own.
    /// </summary>
    private static int FileHandleBudget()
    {
        long spare = SpareHandles();
        return spare == long.MaxValue ? int.MaxValue : (int)Math.Clamp((spare - RESERVED_HANDLES) / 2, 1, int.MaxValue);
    }

    /// <summary>File handles the process may still open, where the system tells (Linux); else as many as wanted.</summary>
    private static long SpareHandles()
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return long.MaxValue;
            long soft = long.MaxValue;
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (fields.Length > 0 && long.TryParse(fields[0], System.Globalization.CultureInfo.InvariantCulture, out var value)) soft = value;
                break;
            }
            if (soft == long.MaxValue) return long.MaxValue;
            long open = 0;
            foreach (var _ in Directory.EnumerateFileSystemEntries("/proc/self/fd")) open++;
            return soft - open;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Too few handles even to look: as few as can be.
            return 0;
        }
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
