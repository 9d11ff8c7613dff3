using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;

namespace Tarn.Tools;

/// <summary>
/// What the level server lets in: a connection is accepted only while a slot is free and the process has file handles
/// to spare, so connections beyond the cap wait in the listen queue (Kestrel alone would accept and drop them) and
/// running out of handles is waited out instead of taking the runtime down.
/// </summary>
// The semaphore's wait handle is never asked for, so it holds nothing to release, and a connection cut at shutdown may
// still give its slot back after the server is gone: disposing it would turn that into a fault.
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "no wait handle is made; late releases must stay harmless")]
internal sealed class ConnectionGate(int slots, Action<string> trouble)
{
    /// <summary>How long to wait before looking again when the system has no file handles to spare.</summary>
    private static readonly TimeSpan Backoff = TimeSpan.FromMilliseconds(200);

    /// <summary>
    /// File handles left to the runtime: when the process runs out of them the runtime itself aborts, so the server
    /// stops accepting while fewer than this are spare and goes on once connections have ended.
    /// </summary>
    private const int RESERVED_HANDLES = 16;

    private readonly SemaphoreSlim _slots = new(slots, slots);
    private int _open;
    private int _troubled;

    /// <summary>Connections accepted and not yet ended.</summary>
    public int open => Volatile.Read(ref _open);

    /// <summary>Waits for a free slot and spare file handles; the caller then accepts and later calls <see cref="Leave"/>.</summary>
    public async Task EnterAsync(CancellationToken token)
    {
        await _slots.WaitAsync(token).ConfigureAwait(false);
        try
        {
            for (long spare; (spare = SpareHandles()) < RESERVED_HANDLES;)
            {
                // Said once per spell of trouble, not once per look.
                if (Interlocked.Exchange(ref _troubled, 1) == 0)
                    trouble($"only {spare} file handles left; waiting for connections to end before accepting more");
                await Task.Delay(Backoff, token).ConfigureAwait(false);
            }
        }
        catch
        {
            _slots.Release();
            throw;
        }
    }

    /// <summary>An accept came to nothing: the slot is free again.</summary>
    public void Release() => _slots.Release();

    /// <summary>A connection was accepted: it counts as open, and the spell of trouble, if any, is over.</summary>
    public void Accepted()
    {
        Interlocked.Increment(ref _open);
        Volatile.Write(ref _troubled, 0);
    }

    /// <summary>A connection ended: its slot is free again.</summary>
    public void Leave()
    {
        Interlocked.Decrement(ref _open);
        _slots.Release();
    }

    /// <summary>The system refused to accept (no file handles, or a connection that died queued): said once, then retried later.</summary>
    public async Task RefusedAsync(SocketException e, CancellationToken token)
    {
        if (Interlocked.Exchange(ref _troubled, 1) == 0) trouble($"cannot accept connections ({e.Message}); trying again");
        await Task.Delay(Backoff, token).ConfigureAwait(false);
    }

    /// <summary>
    /// Half the file handles the process has left when it starts: each connection takes one and a table read
    /// another, and the runtime needs its own.
    /// </summary>
    public static int FileHandleBudget()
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
}

/// <summary>Kestrel's socket transport with the gate in front of every accept.</summary>
internal sealed class GatedTransportFactory(IConnectionListenerFactory sockets, ConnectionGate gate) : IConnectionListenerFactory
{
    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        new GatedListener(await sockets.BindAsync(endpoint, cancellationToken).ConfigureAwait(false), gate);
}

internal sealed class GatedListener(IConnectionListener sockets, ConnectionGate gate) : IConnectionListener
{
    /// <summary>Kestrel accepts without a token; unbinding ends an accept that waits at the gate.</summary>
    private readonly CancellationTokenSource _unbound = new();

    public EndPoint EndPoint => sockets.EndPoint;

    public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _unbound.Token);
        var token = linked.Token;
        while (true)
        {
            try
            {
                await gate.EnterAsync(token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return null;
            }
            ConnectionContext? connection;
            try
            {
                connection = await sockets.AcceptAsync(token).ConfigureAwait(false);
            }
            catch (SocketException e)
            {
                gate.Release();
                try
                {
                    await gate.RefusedAsync(e, token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return null;
                }
                continue;
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                gate.Release();
                return null;
            }
            if (connection is null)
            {
                gate.Release();
                return null;
            }
            gate.Accepted();
            return new GatedConnection(connection, gate);
        }
    }

    public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
    {
        _unbound.Cancel();
        return sockets.UnbindAsync(cancellationToken);
    }

    public async ValueTask DisposeAsync()
    {
        _unbound.Cancel();
        await sockets.DisposeAsync().ConfigureAwait(false);
        _unbound.Dispose();
    }
}

/// <summary>
/// A connection that gives its slot back when Kestrel disposes of it: after Kestrel's own count of connections has
/// let go of it, so a connection let in by the gate is never one too many for Kestrel.
/// </summary>
internal sealed class GatedConnection(ConnectionContext socket, ConnectionGate gate) : ConnectionContext
{
    private int _left;

    public override string ConnectionId { get => socket.ConnectionId; set => socket.ConnectionId = value; }

    public override IFeatureCollection Features => socket.Features;

    public override IDictionary<object, object?> Items { get => socket.Items; set => socket.Items = value; }

    public override System.IO.Pipelines.IDuplexPipe Transport { get => socket.Transport; set => socket.Transport = value; }

    public override CancellationToken ConnectionClosed { get => socket.ConnectionClosed; set => socket.ConnectionClosed = value; }

    public override EndPoint? LocalEndPoint { get => socket.LocalEndPoint; set => socket.LocalEndPoint = value; }

    public override EndPoint? RemoteEndPoint { get => socket.RemoteEndPoint; set => socket.RemoteEndPoint = value; }

    public override void Abort(ConnectionAbortedException abortReason) => socket.Abort(abortReason);

    public override async ValueTask DisposeAsync()
    {
        try
        {
            await socket.DisposeAsync().ConfigureAwait(false);
        }
        finally
        {
            if (Interlocked.Exchange(ref _left, 1) == 0) gate.Leave();
            await base.DisposeAsync().ConfigureAwait(false);
        }
    }
}
