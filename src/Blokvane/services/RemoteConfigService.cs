using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tarn;

/// <summary>How the last fetch ended.</summary>
public enum FetchStatus
{
    None,
    Pending,
    Success,
    Failure,
}

/// <summary>
/// Answers a key's current text: the value of the last activation, else the registered default. Before defaults are
/// registered the service is not ready and every lookup fails, so callers fall back to their built-in defaults.
/// </summary>
public sealed class RemoteConfigService
{
    /// <summary>The fetch completes on the main thread today, but activation may come from elsewhere later.</summary>
    private readonly object _gate = new();
    private readonly EngineLog _log;
    private Dictionary<string, string>? _defaults;
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _fetched;

    public RemoteConfigService(EngineLog log, string activatedPath)
    {
        _log = log;
        this.activatedPath = activatedPath;
    }

    /// <summary>Where the activated values are kept between launches.</summary>
    public string activatedPath { get; }

    public bool isReady
    {
        get { lock (_gate) return _defaults is not null; }
    }

    public FetchStatus lastFetchStatus { get; private set; }

    /// <summary>Why the last fetch failed, or empty.</summary>
    public string lastFetchFailure { get; private set; } = "";

    public void SetDefaults(IReadOnlyDictionary<string, string> defaults)
    {
        lock (_gate) _defaults = new Dictionary<string, string>(defaults, StringComparer.Ordinal);
    }

    /// <summary>The key's current text. Throws when the service is not ready or knows nothing of the key.</summary>
    public string GetValue(string key)
    {
        lock (_gate)
        {
            if (_defaults is null) throw new InvalidOperationException("The remote configuration is not ready.");
            if (_active.TryGetValue(key, out var value) || _defaults.TryGetValue(key, out value)) return value;
        }
        throw new KeyNotFoundException($"The remote configuration has no value for \"{key}\".");
    }

    /// <summary>Path the damaged activated file was moved to, if it was.</summary>
    public string? backupPath { get; private set; }

    /// <summary>
    /// Reads the values activated at an earlier launch. A damaged file is moved aside, once, and the defaults serve
    /// until the next fetch writes a new one: left in place it would be reported again at every launch. A file that
    /// cannot be read is reported and left alone.
    /// </summary>
    public void LoadActivated()
    {
        if (!File.Exists(activatedPath)) return;
        string text;
        try
        {
            text = File.ReadAllText(activatedPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Remote configuration file {activatedPath} cannot be read ({e.Message}); the defaults serve.");
            return;
        }
        try
        {
            var values = ParseValues(text, activatedPath);
            lock (_gate) _active = values;
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            var backup = activatedPath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            try
            {
                File.Move(activatedPath, backup, overwrite: true);
                backupPath = backup;
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                // Left where it is, it is reported again next time; nothing else is lost.
            }
            _log.Warning($"Remote configuration file {activatedPath} is damaged ({e.Message}); the defaults serve{(backupPath is null ? "." : $" and the file was moved to {backupPath}.")}");
        }
    }

    internal void OnFetchStarted() => lastFetchStatus = FetchStatus.Pending;

    /// <summary>Takes a fetch's answer: a JSON object of key → text. Anything else is a failure.</summary>
    internal void OnFetchCompleted(WebResult result, string url)
    {
        if (!result.ok)
        {
            Fail($"fetch from {url} failed: {result.error}");
            return;
        }
        try
        {
            var values = ParseValues(result.text, url);
            lock (_gate) _fetched = values;
            lastFetchStatus = FetchStatus.Success;
            lastFetchFailure = "";
            _log.Info($"Remote configuration fetched from {url}: {values.Count} values.");
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            Fail($"the answer from {url} is not a JSON object of texts ({e.Message})");
        }
    }

    /// <summary>Makes the fetched values the current ones and keeps them for the next launch.</summary>
    public bool ActivateFetched()
    {
        Dictionary<string, string> values;
        lock (_gate)
        {
            if (_fetched is null) return false;
            values = _fetched;
            _active = values;
            _fetched = null;
        }
        Save(values);
        return true;
    }

    private void Fail(string reason)
    {
        lastFetchStatus = FetchStatus.Failure;
        lastFetchFailure = reason;
        _log.Warning("Remote configuration: " + reason + "; the current values stay.");
    }

    /// <summary>
    /// A JSON object whose values are texts; numbers and booleans are kept as written. Other kinds name their key in
    /// the log and are skipped.
    /// </summary>
    private Dictionary<string, string> ParseValues(string json, string source)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var prop in doc.RootElement.EnumerateObject())
        {
            switch (prop.Value.ValueKind)
            {
                case JsonValueKind.String:
                    values[prop.Name] = prop.Value.GetString()!;
                    break;
                case JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False:
                    values[prop.Name] = prop.Value.GetRawText();
                    break;
                default:
                    _log.Error($"Remote configuration from {source}: key \"{Quoted.Text(prop.Name)}\" holds a {prop.Value.ValueKind}, not a text; ignored.");
                    break;
            }
        }
        return values;
    }

    private void Save(Dictionary<string, string> values)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(activatedPath))!;
            Directory.CreateDirectory(dir);
            var temp = activatedPath + ".tmp";
            var sorted = new SortedDictionary<string, string>(values, StringComparer.Ordinal);
            File.WriteAllText(temp, JsonSerializer.Serialize(sorted, RemoteConfigJson.Default.SortedDictionaryStringString));
            File.Move(temp, activatedPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Remote configuration could not be kept in {activatedPath} ({e.Message}); the next launch starts from the defaults.");
        }
    }
}

/// <summary>
/// The activated values' file is written through generated code: the published game is trimmed and compiled ahead of
/// time, where reflection-based serialization is not there.
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(SortedDictionary<string, string>))]
internal sealed partial class RemoteConfigJson : JsonSerializerContext;
