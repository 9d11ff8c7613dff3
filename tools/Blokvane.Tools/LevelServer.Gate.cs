using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;

namespace Tarn.Tools;

/// <summary>
/// What the level server lets in. Every connection is accepted at once, up to a bound that the process's file handles
/// allow, and waits in the gate until its request headers are in: only then is it handed to Kestrel and counts
/// against the connections served at once. So connections that send slowly, or nothing, hold no place a real request
/// needs: each has the idle time to send its headers, and when the bound is reached the one that has waited longest is
/// closed to let a new one in. Running out of file handles is waited out instead of taking the runtime down.
/// </summary>
// The semaphores' wait handles are never asked for, so they hold nothing to release, and a connection cut at shutdown
// may still give its place back after the server is gone: disposing them would turn that into a fault.
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001:Types that own disposable fields should be disposable", Justification = "no wait handle is made; late releases must stay harmless")]
internal sealed class ConnectionGate(int serving, int accepted, Action<string> trouble)
{
    /// <summary>
    /// How long to wait before looking again when the system has no file handles to spare, or every place is taken. On
    /// the system's clock: it waits for the system and for places to free, not on a client's time.
    /// </summary>
    private static readonly TimeSpan Backoff = TimeSpan.FromMilliseconds(200);

    /// <summary>
    /// File handles left to the runtime: when the process runs out of them the runtime itself aborts, so the server
    /// stops accepting while fewer than this are spare and goes on once connections have ended.
    /// </summary>
    private const int RESERVED_HANDLES = 16;

    private readonly SemaphoreSlim _accepted = new(accepted, accepted);
    private readonly SemaphoreSlim _serving = new(serving, serving);
    private readonly ConcurrentDictionary<ConnectionContext, long> _waiting = new();
    private int _open;
    private int _troubled;

    /// <summary>Connections accepted and not yet ended, those still sending their request included.</summary>
    public int open => Volatile.Read(ref _open);

    /// <summary>Connections accepted whose request headers are not all in yet.</summary>
    public int waiting => _waiting.Count;

    /// <summary>Connections handed to Kestrel and not yet ended.</summary>
    public int served => serving - _serving.CurrentCount;

    /// <summary>
    /// Waits for room to accept one more connection and for spare file handles. When every place is taken, the
    /// connection that has waited longest for its headers is closed to make room.
    /// </summary>
    public async Task EnterAsync(CancellationToken token)
    {
        while (!await _accepted.WaitAsync(Backoff, token).ConfigureAwait(false)) CloseLongestWaiting();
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
            _accepted.Release();
            throw;
        }
    }

    private void CloseLongestWaiting()
    {
        KeyValuePair<ConnectionContext, long>? longest = null;
        foreach (var entry in _waiting)
            if (longest is null || entry.Value < longest.Value.Value) longest = entry;
        if (longest is { } l && _waiting.TryRemove(l.Key, out _)) l.Key.Abort(new ConnectionAbortedException("closed to make room: its request headers were the slowest to come"));
    }

    /// <summary>An accept came to nothing: its place is free again.</summary>
    public void Release() => _accepted.Release();

    /// <summary>A connection was accepted: it counts as open, waits for its headers, and the spell of trouble, if any, is over.</summary>
    public void Accepted(ConnectionContext connection)
    {
        Interlocked.Increment(ref _open);
        _waiting[connection] = System.Diagnostics.Stopwatch.GetTimestamp();
        Volatile.Write(ref _troubled, 0);
    }

    /// <summary>A connection's headers are in (or it is done waiting): it no longer counts as waiting.</summary>
    public bool DoneWaiting(ConnectionContext connection) => _waiting.TryRemove(connection, out _);

    /// <summary>Waits for a place among the connections served at once.</summary>
    public Task EnterServingAsync(CancellationToken token) => _serving.WaitAsync(token);

    public void LeaveServing() => _serving.Release();

    /// <summary>A connection ended: its place is free again.</summary>
    public void Leave(ConnectionContext connection)
    {
        _waiting.TryRemove(connection, out _);
        Interlocked.Decrement(ref _open);
        _accepted.Release();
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
internal sealed class GatedTransportFactory(IConnectionListenerFactory sockets, ConnectionGate gate, HeaderWait wait) : IConnectionListenerFactory
{
    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        new GatedListener(await sockets.BindAsync(endpoint, cancellationToken).ConfigureAwait(false), gate, wait);
}

/// <summary>
/// How long a connection may take to send its request headers and the clock that time is measured on, how long its
/// request line and all its headers may be, and who hears of a timeout.
/// </summary>
/// <param name="timedOut">Told the request line as far as it came (empty when nothing came), when a connection ran out of time.</param>
/// <param name="pending">Told the request line as far as it came, each time part of the headers came and the rest is awaited.</param>
internal sealed record HeaderWait(TimeSpan deadline, TimeProvider clock, int maxLineBytes, int maxBytes, Action<string>? timedOut, Action<string>? pending);

/// <summary>
/// Accepts every connection as it comes (as far as the gate lets), reads each one's request headers without taking
/// them from it, and hands Kestrel only connections whose headers are in, no more at once than it serves.
/// </summary>
internal sealed class GatedListener : IConnectionListener
{
    private static readonly byte[] EndOfHeaders = "\r\n\r\n"u8.ToArray();
    private static readonly byte[] RequestTimeout = "HTTP/1.1 408 Request Timeout\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray();

    private readonly IConnectionListener _sockets;
    private readonly ConnectionGate _gate;
    private readonly HeaderWait _wait;

    /// <summary>Kestrel accepts without a token; unbinding ends the accepting and the waits.</summary>
    private readonly CancellationTokenSource _unbound = new();
    private readonly Channel<ConnectionContext> _ready = Channel.CreateUnbounded<ConnectionContext>();
    private readonly Task _accepting;

    public GatedListener(IConnectionListener sockets, ConnectionGate gate, HeaderWait wait)
    {
        _sockets = sockets;
        _gate = gate;
        _wait = wait;
        _accepting = Task.Run(AcceptAll);
    }

    public EndPoint EndPoint => _sockets.EndPoint;

    public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _unbound.Token);
        try
        {
            await _gate.EnterServingAsync(linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return null;
        }
        try
        {
            var connection = await _ready.Reader.ReadAsync(linked.Token).ConfigureAwait(false);
            return new GatedConnection(connection, _gate, serving: true);
        }
        catch (Exception e) when (e is OperationCanceledException or ChannelClosedException)
        {
            _gate.LeaveServing();
            return null;
        }
    }

    /// <summary>Takes in every connection the gate lets in, and starts each one's wait for its headers.</summary>
    private async Task AcceptAll()
    {
        var token = _unbound.Token;
        while (!token.IsCancellationRequested)
        {
            try
            {
                await _gate.EnterAsync(token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            ConnectionContext? connection;
            try
            {
                connection = await _sockets.AcceptAsync(token).ConfigureAwait(false);
            }
            catch (SocketException e)
            {
                _gate.Release();
                try
                {
                    await _gate.RefusedAsync(e, token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                continue;
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                _gate.Release();
                return;
            }
            if (connection is null)
            {
                _gate.Release();
                return;
            }
            _ = WaitForHeaders(connection, token);
        }
    }

    /// <summary>
    /// Reads until the request headers are in, leaving every byte for Kestrel to parse; hands the connection on then,
    /// or as soon as the headers are too large or the client stopped sending (Kestrel answers those). A connection that
    /// runs out of time is answered 408 when it sent part of a request, closed when it sent nothing.
    /// </summary>
    private async Task WaitForHeaders(ConnectionContext connection, CancellationToken unbound)
    {
        var input = connection.Transport.Input;
        using var idle = new CancellationTokenSource(_wait.deadline, _wait.clock);
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(unbound, connection.ConnectionClosed, idle.Token);
        // Counted as waiting only once its idle time runs, so every connection counted is on its way to a deadline.
        _gate.Accepted(connection);
        string firstLine = "";
        try
        {
            while (true)
            {
                var read = await input.ReadAsync(deadline.Token).ConfigureAwait(false);
                var buffer = read.Buffer;
                firstLine = FirstLine(buffer);
                // Too long a request line or too much in all is Kestrel's to answer (414, 431), as soon as it shows.
                bool tooLong = buffer.Length > _wait.maxBytes || (buffer.Length > _wait.maxLineBytes && buffer.PositionOf((byte)'\n') is null);
                if (tooLong || Contains(buffer, EndOfHeaders) || read.IsCompleted || read.IsCanceled)
                {
                    // Nothing taken and nothing marked as looked at: Kestrel's first read gets all of it at once.
                    input.AdvanceTo(buffer.Start);
                    break;
                }
                // All looked at, nothing taken: the next read waits for more bytes.
                input.AdvanceTo(buffer.Start, buffer.End);
                if (firstLine.Length > 0) _wait.pending?.Invoke(firstLine);
            }
        }
        catch (OperationCanceledException)
        {
            bool stillWaiting = _gate.DoneWaiting(connection);
            if (stillWaiting && !unbound.IsCancellationRequested && !connection.ConnectionClosed.IsCancellationRequested)
                await TimedOut(connection, firstLine).ConfigureAwait(false);
            else
                await Close(connection).ConfigureAwait(false); // closed to make room, by the client, or the server stops
            return;
        }
        catch (Exception e) when (e is IOException or ConnectionResetException or ConnectionAbortedException or ObjectDisposedException or InvalidOperationException)
        {
            _gate.DoneWaiting(connection);
            await Close(connection).ConfigureAwait(false);
            return;
        }
        if (!_gate.DoneWaiting(connection) || !_ready.Writer.TryWrite(connection))
            await Close(connection).ConfigureAwait(false);
    }

    private async Task TimedOut(ConnectionContext connection, string firstLine)
    {
        try
        {
            if (firstLine.Length > 0)
            {
                _wait.timedOut?.Invoke(firstLine);
                await connection.Transport.Output.WriteAsync(RequestTimeout).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or ConnectionResetException or ConnectionAbortedException or ObjectDisposedException or InvalidOperationException)
        {
            // The client went away meanwhile; there is nothing to tell it.
        }
        await Close(connection).ConfigureAwait(false);
    }

    /// <summary>Ends a connection that never reached Kestrel: its place in the gate is free again.</summary>
    private async Task Close(ConnectionContext connection)
    {
        try
        {
            await connection.Transport.Output.CompleteAsync().ConfigureAwait(false);
            await connection.Transport.Input.CompleteAsync().ConfigureAwait(false);
            await new GatedConnection(connection, _gate, serving: false).DisposeAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // Already gone.
        }
    }

    /// <summary>The request line as far as it came, cut short: Latin-1, so every byte is one character.</summary>
    private static string FirstLine(ReadOnlySequence<byte> buffer)
    {
        var start = buffer.Slice(0, Math.Min(buffer.Length, 201));
        var newline = start.PositionOf((byte)'\n');
        return Encoding.Latin1.GetString(newline is null ? start : start.Slice(0, newline.Value)).TrimEnd('\r');
    }

    private static bool Contains(ReadOnlySequence<byte> buffer, byte[] pattern)
    {
        var reader = new SequenceReader<byte>(buffer);
        return reader.TryReadTo(out ReadOnlySequence<byte> _, pattern, advancePastDelimiter: false);
    }

    public async ValueTask UnbindAsync(CancellationToken cancellationToken = default)
    {
        await _unbound.CancelAsync().ConfigureAwait(false);
        _ready.Writer.TryComplete();
        await _sockets.UnbindAsync(cancellationToken).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await _unbound.CancelAsync().ConfigureAwait(false);
        _ready.Writer.TryComplete();
        await _sockets.DisposeAsync().ConfigureAwait(false);
        try
        {
            await _accepting.ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
            // The accepting ends with the listener.
        }
        while (_ready.Reader.TryRead(out var left)) await Close(left).ConfigureAwait(false);
        _unbound.Dispose();
    }
}

/// <summary>
/// A connection that gives its places back when it is disposed of: after Kestrel's own count of connections has let
/// go of it, so a connection let in by the gate is never one too many for Kestrel.
/// </summary>
internal sealed class GatedConnection(ConnectionContext socket, ConnectionGate gate, bool serving) : ConnectionContext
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
            if (Interlocked.Exchange(ref _left, 1) == 0)
            {
                if (serving) gate.LeaveServing();
                gate.Leave(socket);
            }
            await base.DisposeAsync().ConfigureAwait(false);
        }
    }
}
