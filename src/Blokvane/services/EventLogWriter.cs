using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;

namespace Tarn;

/// <summary>
/// Appends events as JSON lines to a file in the data folder. Events are rare (a step, an ad), so each line is written
/// at once and nothing is lost when the process dies. The frame only hands a line over: when the uploader's worker is
/// busy with the file, the worker writes the line as it lets go, so play never waits on it. The file is capped: past
/// <see cref="maxBytes"/> the oldest lines are dropped on a worker thread, and lines the collector accepted are
/// dropped by the uploader. A write that fails is logged once and dropped; it never reaches the game.
/// </summary>
public sealed class EventLogWriter
{
    /// <summary>About four thousand events; without a collector this is the local record that is kept.</summary>
    public const long DefaultMaxBytes = 1024 * 1024;

    private static readonly JsonWriterOptions Options = new() { Indented = false };
    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly EngineLog _log;
    private readonly TimeProvider _time;
    private readonly ConcurrentQueue<string> _handedOver = new();

    /// <summary>Held by whoever reads or rewrites the file: the frame for an append, a worker for the rest.</summary>
    private readonly object _gate = new();

    private bool _failureLogged;
    private long _length = -1;

    /// <summary>Bytes cut from the front of the file during this run; positions handed out are counted from the run's start.</summary>
    private long _dropped;

    private int _trimming;
    private Task _trim = Task.CompletedTask;

    public EventLogWriter(string path, EngineLog log, TimeProvider? time = null, long maxBytes = DefaultMaxBytes)
    {
        this.path = path;
        _log = log;
        _time = time ?? TimeProvider.System;
        this.maxBytes = maxBytes;
    }

    public string path { get; }

    public long maxBytes { get; }

    /// <summary>Writes one line: {"time": UTC ISO-8601, ...what <paramref name="body"/> writes}.</summary>
    public void Append(Action<Utf8JsonWriter> body)
    {
        using (var buffer = new MemoryStream())
        {
            using (var json = new Utf8JsonWriter(buffer, Options))
            {
                json.WriteStartObject();
                json.WriteString("time", _time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
                body(json);
                json.WriteEndObject();
            }
            buffer.WriteByte((byte)'\n');
            _handedOver.Enqueue(Utf8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
        }
        Flush();
    }

    /// <summary>
    /// Trims a file that is already past the cap (an earlier build kept every line), on a worker, without waiting for
    /// the next event. Called once when the service starts.
    /// </summary>
    public void KeepWithinCap()
    {
        try
        {
            if (File.Exists(path)) Volatile.Write(ref _length, new FileInfo(path).Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        Flush();
    }

    /// <summary>Completes when a trim of the oldest lines that is under way has finished (tests wait for it).</summary>
    public Task WhenTrimmed() => Volatile.Read(ref _trim);

    /// <summary>
    /// Writes the lines handed over, unless someone else holds the file: then that holder writes them as it lets go.
    /// Once the file is past its cap, a worker drops the oldest lines.
    /// </summary>
    private void Flush()
    {
        while (!_handedOver.IsEmpty && Monitor.TryEnter(_gate))
        {
            try
            {
                WriteHandedOver();
            }
            finally
            {
                Monitor.Exit(_gate);
            }
        }
        if (Volatile.Read(ref _length) > maxBytes && Interlocked.CompareExchange(ref _trimming, 1, 0) == 0)
            Volatile.Write(ref _trim, Task.Run(TrimOldest));
    }

    private void WriteHandedOver()
    {
        var text = new StringBuilder();
        while (_handedOver.TryDequeue(out var line)) text.Append(line);
        if (text.Length == 0) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            file.Write(Utf8.GetBytes(text.ToString()));
            Volatile.Write(ref _length, file.Length);
            _failureLogged = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_failureLogged) return;
            _failureLogged = true;
            _log.Warning($"Event not written to {path}: {e.Message}");
        }
    }

    /// <summary>Keeps the newest three quarters of the cap, so the file is not rewritten at every later line.</summary>
    private void TrimOldest()
    {
        try
        {
            int lines = 0;
            lock (_gate)
            {
                var bytes = ReadAll();
                if (bytes.Length <= maxBytes) return;
                long keep = maxBytes * 3 / 4;
                int cut = Array.IndexOf(bytes, (byte)'\n', (int)(bytes.Length - keep));
                cut = cut < 0 ? bytes.Length : cut + 1;
                for (int i = 0; i < cut; i++) if (bytes[i] == '\n') lines++;
                Rewrite(bytes.AsSpan(cut));
                _dropped += cut;
            }
            _log.Warning($"{Path.GetFileName(path)} reached {maxBytes} bytes; its oldest {lines} lines were dropped.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Cannot trim {path}: {e.Message}");
        }
        finally
        {
            Volatile.Write(ref _trimming, 0);
            Flush();
        }
    }

    /// <summary>
    /// Whole lines from the start of the file, at most <paramref name="maxBytes"/> (or one line, if a line is longer),
    /// and the position just past them for <see cref="DropThrough"/>. Runs on a worker.
    /// </summary>
    internal (string batch, long end) ReadBatch(int maxBytes)
    {
        try
        {
            lock (_gate)
            {
                if (!File.Exists(path)) return ("", _dropped);
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                var bytes = new byte[Math.Min(stream.Length, maxBytes)];
                int read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
                int lastNewline = read == 0 ? -1 : Array.LastIndexOf(bytes, (byte)'\n', read - 1);
                if (lastNewline < 0 && read == bytes.Length && stream.Length > read) lastNewline = LongLineEnd(stream, out bytes);
                if (lastNewline < 0) return ("", _dropped);
                return (Utf8.GetString(bytes, 0, lastNewline + 1), _dropped + lastNewline + 1);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Cannot read {path} for upload: {e.Message}");
            return ("", 0);
        }
        finally
        {
            Flush();
        }
    }

    /// <summary>A first line longer than a batch goes out alone; it cannot be longer than the file's cap.</summary>
    private static int LongLineEnd(FileStream stream, out byte[] line)
    {
        stream.Position = 0;
        var all = new byte[stream.Length];
        int read = stream.ReadAtLeast(all, all.Length, throwOnEndOfStream: false);
        line = all;
        return Array.IndexOf(all, (byte)'\n', 0, read);
    }

    /// <summary>
    /// Drops every line before <paramref name="end"/> (a position from <see cref="ReadBatch"/>): those lines were
    /// uploaded. Lines the cap dropped meanwhile are not dropped twice. Runs on a worker.
    /// </summary>
    internal void DropThrough(long end)
    {
        try
        {
            lock (_gate)
            {
                long cut = end - _dropped;
                if (cut <= 0) return;
                var bytes = ReadAll();
                cut = Math.Min(cut, bytes.Length);
                Rewrite(bytes.AsSpan((int)cut));
                _dropped += cut;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Cannot drop the uploaded lines of {path}: {e.Message}; they may be sent again.");
        }
        finally
        {
            Flush();
        }
    }

    private byte[] ReadAll() => File.Exists(path) ? File.ReadAllBytes(path) : [];

    /// <summary>Replaces the file through a temporary file and a rename, so a kill leaves either version whole.</summary>
    private void Rewrite(ReadOnlySpan<byte> rest)
    {
        var temp = path + ".tmp";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            file.Write(rest);
        File.Move(temp, path, overwrite: true);
        Volatile.Write(ref _length, rest.Length);
    }
}
