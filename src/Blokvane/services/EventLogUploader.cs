namespace Tarn;

/// <summary>
/// Uploads the lines of an event file to a collector and drops them from the file once the collector accepted them.
/// <see cref="Pump"/> runs on the main thread and does no more than start a worker and later pick up its outcome:
/// reading the file, the request and rewriting the file all happen on the worker, so play never waits for the disk or
/// the network. A failed upload leaves the lines in place and the same lines go out on the next try.
/// </summary>
public sealed class EventLogUploader
{
    /// <summary>Largest batch sent at once; the rest follows on later pumps.</summary>
    public const int MaxBatchBytes = 64 * 1024;

    /// <summary>Earlier builds kept the whole file and the accepted byte count beside it under this suffix.</summary>
    private const string LegacyOffsetSuffix = ".sent";

    private readonly EventLogWriter _writer;
    private readonly IEventCollector _collector;
    private readonly EngineLog _log;
    private Task<string?>? _job;
    private long _sentBytes;
    private string _badUrlLogged = "";

    public EventLogUploader(EventLogWriter writer, IEventCollector collector, EngineLog log)
    {
        _writer = writer;
        _collector = collector;
        _log = log;
    }

    /// <summary>Bytes of events the collector has accepted during this run.</summary>
    public long sentBytes => Interlocked.Read(ref _sentBytes);

    public bool isUploading => _job is not null;

    /// <summary>Completes when the upload under way (if any) has its outcome; the next <see cref="Pump"/> picks it up.</summary>
    public Task WhenDone() => _job ?? Task.CompletedTask;

    /// <summary>
    /// Picks up the outcome of an upload that has ended, or starts the next one when <paramref name="collectorUrl"/> is
    /// an http(s) address (empty: uploads are off). <paramref name="settingKey"/> names the setting in error lines.
    /// </summary>
    public void Pump(string collectorUrl, string settingKey)
    {
        if (_job is not null)
        {
            if (!_job.IsCompleted) return;
            var failure = _job.IsCompletedSuccessfully ? _job.Result : _job.Exception?.GetBaseException().Message ?? "failed";
            _job = null;
            if (failure is not null) _log.Warning($"Events of {Path.GetFileName(_writer.path)} not uploaded ({failure}); they stay for the next try.");
            return;
        }
        if (collectorUrl.Length == 0) return;
        if (!BoundedHttp.TryHttpUri(collectorUrl, out var url))
        {
            if (_badUrlLogged != collectorUrl) _log.Error($"Setting '{settingKey}' is not an http(s) address: '{Quoted.Text(collectorUrl)}'; events are kept locally.");
            _badUrlLogged = collectorUrl;
            return;
        }
        _job = Task.Run(() => Upload(url));
    }

    /// <summary>One batch, on a worker: null when it was accepted or there was nothing to send, else why it was not.</summary>
    private async Task<string?> Upload(Uri url)
    {
        DropLegacyOffset();
        var (batch, end) = _writer.ReadBatch(MaxBatchBytes);
        if (batch.Length == 0) return null;
        var answer = await _collector.PostAsync(url, batch).ConfigureAwait(false);
        if (!answer.ok) return answer.error;
        _writer.DropThrough(end);
        Interlocked.Add(ref _sentBytes, System.Text.Encoding.UTF8.GetByteCount(batch));
        return null;
    }

    /// <summary>The lines an earlier build had uploaded are dropped once, and its side file with them.</summary>
    private void DropLegacyOffset()
    {
        var side = _writer.path + LegacyOffsetSuffix;
        try
        {
            if (!File.Exists(side)) return;
            var text = File.ReadAllText(side).Trim();
            if (long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var sent))
                _writer.DropThrough(sent);
            File.Delete(side);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Cannot read {side}: {e.Message}");
        }
    }
}
