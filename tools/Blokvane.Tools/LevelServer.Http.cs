using System.Buffers;
using System.Collections.Concurrent;
using System.IO.Pipelines;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace Tarn.Tools;

public sealed partial class LevelServer
{
    /// <summary>Printed targets are cut here; a 414 target can be kilobytes long.</summary>
    private const int MAX_PRINTED_TARGET = 200;

    /// <summary>Kestrel says here which requests it refused itself, and with which status.</summary>
    private const string BAD_REQUESTS_LOG = "Microsoft.AspNetCore.Server.Kestrel.BadRequests";

    /// <summary>The connections being served, by Kestrel's connection id: what each sent first and how it ended.</summary>
    private readonly ConcurrentDictionary<string, ConnectionWatch> _watched = new(StringComparer.Ordinal);

    /// <summary>Answers one request Kestrel has read; anything but GET or HEAD of a table is refused.</summary>
    private async Task Answer(HttpContext context)
    {
        var request = context.Features.GetRequiredFeature<IHttpRequestFeature>();
        var (method, target) = (request.Method, request.RawTarget);
        if (_watched.TryGetValue(context.Connection.Id, out var watch)) watch.answered = true;
        try
        {
            // Kestrel takes any token as a method and passes controls through in the target; neither is a request
            // of the game's, and the target is printed.
            if (!method.All(char.IsAsciiLetterUpper) || !target.All(IsPrintable))
            {
                var line = $"{method} {target} {request.Protocol}";
                RequestReceived?.Invoke(line);
                await Write(context, 400, "bad request", false, line).ConfigureAwait(false);
                return;
            }
            RequestReceived?.Invoke(target);
            if (method is not ("GET" or "HEAD"))
            {
                await Write(context, 405, "only GET", false, target).ConfigureAwait(false);
                return;
            }
            using var answer = Lookup(target);
            if (answer.table is { } table) await Stream(context, table, answer.length, method == "HEAD", target).ConfigureAwait(false);
            else await Write(context, answer.status, answer.reason ?? "", method == "HEAD", target).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ConnectionAbortedException or ObjectDisposedException)
        {
            // The client went away; nothing to answer.
        }
        catch (Exception e)
        {
            // Whatever else goes wrong with one request must not take the server down.
            Trouble?.Invoke($"a request failed: {e.Message}");
            context.Abort();
        }
    }

    /// <summary>A table straight from its file, never read whole: at most the length it had when it was opened.</summary>
    private async Task Stream(HttpContext context, FileStream table, long length, bool headOnly, string target)
    {
        var response = context.Response;
        response.StatusCode = 200;
        response.ContentType = "text/csv; charset=utf-8";
        response.ContentLength = length;
        response.Headers.Connection = "close";
        if (!headOnly)
        {
            var buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
            try
            {
                for (long left = length; left > 0;)
                {
                    int n = await table.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), context.RequestAborted).ConfigureAwait(false);
                    if (n == 0) throw new IOException("the table became shorter while it was sent");
                    await response.Body.WriteAsync(buffer.AsMemory(0, n), context.RequestAborted).ConfigureAwait(false);
                    left -= n;
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
        await response.CompleteAsync().ConfigureAwait(false);
        RequestAnswered?.Invoke(target, 200);
    }

    private async Task Write(HttpContext context, int status, string body, bool headOnly, string target)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = status == 200 ? "text/csv; charset=utf-8" : "text/plain; charset=utf-8";
        response.ContentLength = bytes.Length;
        // One connection, one request: a client that keeps it open gets no second answer on it.
        response.Headers.Connection = "close";
        if (!headOnly) await response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
        await response.CompleteAsync().ConfigureAwait(false);
        RequestAnswered?.Invoke(target, status);
    }

    /// <summary>
    /// Runs around each connection: remembers the first line it sent, so a request Kestrel refuses on its own (400,
    /// 408, 414, 431, 505) is reported like any other, by that line and its status, once its answer has gone.
    /// </summary>
    private async Task WatchConnection(ConnectionContext connection, ConnectionDelegate next)
    {
        var watch = new ConnectionWatch(connection.Transport);
        connection.Transport = watch;
        _watched[connection.ConnectionId] = watch;
        try
        {
            await next(connection).ConfigureAwait(false);
        }
        finally
        {
            _watched.TryRemove(connection.ConnectionId, out _);
            if (watch.refusedWith is int status && !watch.answered)
            {
                RequestReceived?.Invoke(watch.firstLine);
                RequestAnswered?.Invoke(watch.firstLine, status);
            }
        }
    }

    /// <summary>Kestrel refused the request on a connection with this status.</summary>
    private void Refused(string connectionId, int status)
    {
        if (_watched.TryGetValue(connectionId, out var watch)) watch.refusedWith ??= status;
    }

    /// <summary>
    /// A request target as it may be printed: visible ASCII stays, every other character (control characters that
    /// would steer a terminal, bytes beyond ASCII, spaces) becomes %XX, and a long one is cut.
    /// </summary>
    public static string Printable(string target)
    {
        var text = new StringBuilder(Math.Min(target.Length, MAX_PRINTED_TARGET) + 8);
        foreach (char c in target)
        {
            if (text.Length >= MAX_PRINTED_TARGET)
            {
                text.Append("...");
                break;
            }
            if (IsPrintable(c)) text.Append(c);
            else text.Append('%').Append(((int)c & 0xFF).ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    /// <summary>Visible ASCII: what a printed target keeps as it is, and all a request target of the game's holds.</summary>
    private static bool IsPrintable(char c) => c is > ' ' and < '\u007f';

    /// <summary>A connection's pipes, reading through its first line on the way: what Kestrel parses is what is kept.</summary>
    private sealed class ConnectionWatch(IDuplexPipe transport) : IDuplexPipe
    {
        private readonly FirstLineReader _input = new(transport.Input);

        public PipeReader Input => _input;

        public PipeWriter Output => transport.Output;

        /// <summary>The request line as sent (cut short), as far as it came; Latin-1, so every byte is one character.</summary>
        public string firstLine => _input.line;

        public volatile bool answered;

        public int? refusedWith;
    }

    /// <summary>
    /// Passes reads through and keeps the start of the input up to its first newline. Kestrel consumes nothing of a
    /// request line until it is whole, so every read until then starts at the line's first byte.
    /// </summary>
    private sealed class FirstLineReader(PipeReader reader) : PipeReader
    {
        private bool _whole;

        public string line { get; private set; } = "";

        public override bool TryRead(out ReadResult result)
        {
            if (!reader.TryRead(out result)) return false;
            Keep(result.Buffer);
            return true;
        }

        public override async ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default)
        {
            var result = await reader.ReadAsync(cancellationToken).ConfigureAwait(false);
            Keep(result.Buffer);
            return result;
        }

        private void Keep(ReadOnlySequence<byte> buffer)
        {
            if (_whole) return;
            var start = buffer.Slice(0, Math.Min(buffer.Length, MAX_PRINTED_TARGET + 1));
            var newline = start.PositionOf((byte)'\n');
            line = Encoding.Latin1.GetString(newline is null ? start : start.Slice(0, newline.Value)).TrimEnd('\r');
            _whole = newline is not null || start.Length > MAX_PRINTED_TARGET;
        }

        public override void AdvanceTo(SequencePosition consumed) => reader.AdvanceTo(consumed);

        public override void AdvanceTo(SequencePosition consumed, SequencePosition examined) => reader.AdvanceTo(consumed, examined);

        public override void CancelPendingRead() => reader.CancelPendingRead();

        public override void Complete(Exception? exception = null) => reader.Complete(exception);

        public override ValueTask CompleteAsync(Exception? exception = null) => reader.CompleteAsync(exception);
    }

    /// <summary>
    /// The server's only log: it writes nothing anywhere, and takes from Kestrel's bad-request events the status of
    /// each request Kestrel answered itself.
    /// </summary>
    private sealed class RejectionLog(LevelServer server) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) =>
            categoryName == BAD_REQUESTS_LOG ? new Refusals(server) : Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

        public void Dispose()
        {
        }

        private sealed class Refusals(LevelServer server) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => true;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (exception is not BadHttpRequestException bad || state is not IReadOnlyList<KeyValuePair<string, object?>> fields) return;
                foreach (var (key, value) in fields)
                {
                    if (key == "ConnectionId" && value is string id) server.Refused(id, bad.StatusCode);
                }
            }
        }
    }
}
