namespace Tarn;

/// <summary>
/// A desktop event service's file: one JSON line per event in a file of the data folder, kept within its cap, and
/// uploaded in batches to the collector that a setting names (none by default). The service says what a line holds.
/// </summary>
public abstract class EventFile
{
    private readonly EventLogWriter _writer;
    private readonly string _collectorUrlKey;

    protected EventFile(string dataFolder, string fileName, string collectorUrlKey, EngineLog log, TimeProvider? time, IEventCollector? collector)
    {
        _collectorUrlKey = collectorUrlKey;
        _writer = new EventLogWriter(Path.Combine(dataFolder, fileName), log, time);
        _writer.KeepWithinCap();
        uploader = new EventLogUploader(_writer, collector ?? new HttpEventCollector(), log);
    }

    public string path => _writer.path;

    public EventLogWriter writer => _writer;

    public EventLogUploader uploader { get; }

    /// <summary>Hands a finished upload its answer and starts the next batch for the collector the settings name now.</summary>
    public void PumpUpload(ISettingsStore settings) => uploader.Pump(settings.GetString(_collectorUrlKey), _collectorUrlKey);
}
