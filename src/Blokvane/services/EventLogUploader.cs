using System.Text;
using Blokvane.Engine;

namespace Tarn;

/// <summary>
/// Uploads the lines of an event file that the collector has not accepted yet. The file stays whole as the local
/// record; a side file ("….sent") holds how many bytes were accepted. <see cref="Pump"/> runs on the main thread: it
/// starts at most one upload and picks up the answer on a later call, so play never waits for the network. A failed
/// upload leaves the offset alone and the same lines go out on the next try.
/// </summary>
public sealed class EventLogUploader
{
    /// <summary>Largest batch sent at once; the rest follows on later pumps.</summary>
    public const int MaxBatchBytes = 64 * 1024;

    private readonly string _file;
    private readonly string _offsetFile;
    private readonly IEventCollector _collector;
    private readonly EngineLog _log;
    private Task<bool>? _inFlight;
    private long _inFlightEnd;
    private string _badUrlLogged = "";

    public EventLogUploader(string eventFile, IEventCollector collector, EngineLog log)
    {
        _file = eventFile;
        _offsetFile = eventFile + ".sent";
        _collector = collector;
        _log = log;
    }

    /// <summary>Bytes of the event file the collector has accepted.</summary>
    public long sentBytes => ReadOffset();

    public bool isUploading => _inFlight is not null;

    /// <summary>
    /// Finishes an upload whose answer has come, or starts the next batch when <paramref name="collectorUrl"/> is an
    /// http(s) address (empty: uploads are off). <paramref name="settingKey"/> names the setting in error lines.
    /// </summary>
    public void Pump(string collectorUrl, string settingKey)
    {
        if (_inFlight is not null)
        {
            if (!_inFlight.IsCompleted) return;
            bool ok = _inFlight.IsCompletedSuccessfully && _inFlight.Result;
            _inFlight = null;
            if (ok) WriteOffset(_inFlightEnd);
            else _log.Warning($"Events of {Path.GetFileName(_file)} not uploaded; they stay for the next try.");
            return;
        }
        if (collectorUrl.Length == 0) return;
        if (!Uri.TryCreate(collectorUrl, UriKind.Absolute, out var url) || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
        {
            if (_badUrlLogged != collectorUrl) _log.Error($"Setting '{settingKey}' is not an http(s) address: '{collectorUrl}'; events are kept locally.");
            _badUrlLogged = collectorUrl;
            return;
        }
        var (batch, end) = ReadBatch(ReadOffset());
        if (batch.Length == 0) return;
        _inFlightEnd = end;
        try
        {
            _inFlight = _collector.PostAsync(url, batch);
        }
        catch (Exception e)
        {
            _log.Warning($"Events of {Path.GetFileName(_file)} not uploaded: {e.Message}");
        }
    }

    /// <summary>Whole lines from the offset, at most <see cref="MaxBatchBytes"/> (or one line, if a line is longer).</summary>
    private (string batch, long end) ReadBatch(long offset)
    {
        try
        {
            if (!File.Exists(_file)) return ("", offset);
            using var stream = new FileStream(_file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (offset > stream.Length) offset = 0; // the file was replaced: start again
            stream.Position = offset;
            var bytes = new byte[Math.Min(stream.Length - offset, MaxBatchBytes)];
            int read = stream.Read(bytes, 0, bytes.Length);
            int lastNewline = Array.LastIndexOf(bytes, (byte)'\n', Math.Max(read - 1, 0));
            if (read == 0 || lastNewline < 0) return ("", offset);
            return (Encoding.UTF8.GetString(bytes, 0, lastNewline + 1), offset + lastNewline + 1);
        }
        catch (IOException e)
        {
            _log.Warning($"Cannot read {_file} for upload: {e.Message}");
            return ("", offset);
        }
    }

    private long ReadOffset()
    {
        try
        {
            if (!File.Exists(_offsetFile)) return 0;
            var text = File.ReadAllText(_offsetFile).Trim();
            if (long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v)) return v;
            _log.Error($"{_offsetFile}: not a byte count ('{text}'); the whole event file will be sent again.");
            return 0;
        }
        catch (IOException e)
        {
            _log.Warning($"Cannot read {_offsetFile}: {e.Message}");
            return 0;
        }
    }

    private void WriteOffset(long offset)
    {
        try
        {
            var tmp = _offsetFile + ".tmp";
            File.WriteAllText(tmp, offset.ToString(System.Globalization.CultureInfo.InvariantCulture));
            File.Move(tmp, _offsetFile, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Cannot write {_offsetFile}: {e.Message}; the last batch may be sent again.");
        }
    }
}
