using System.Text;
using System.Text.Json;

namespace Blokvane.Engine;

/// <summary>A persistent store of integers and texts by key. Every change is written at once.</summary>
public interface ISettingsStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    void DeleteKey(string key);
}

/// <summary>
/// Settings kept in one JSON file. Writes go to a temporary file that then replaces the old one in one rename, so a
/// process that dies mid-write leaves the old file whole. A file that cannot be read is kept as a backup beside it,
/// the store starts empty (every key at its default), and the log says so.
/// </summary>
/// <remarks>
/// With <c>writeInBackground</c> the game thread only takes the snapshot of the values; a writer thread makes the
/// file, one write after another, and a change made while it writes waits for it, so the latest values always land
/// last and changes in between are folded into one write. <see cref="Flush"/> (and <see cref="Dispose"/>, at exit)
/// waits until the file holds the latest values.
/// </remarks>
public sealed class JsonSettingsStore : ISettingsStore, IDisposable
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly EngineLog _log;
    private readonly LatestWinsWriter? _writer;

    public JsonSettingsStore(string path, EngineLog log, bool writeInBackground = false)
    {
        this.path = path;
        _log = log;
        Load();
        if (writeInBackground) _writer = new LatestWinsWriter(WriteFile, log, "settings writer");
    }

    public string path { get; }

    /// <summary>Changes that asked for a write so far (the frame log notes the frames that made one).</summary>
    public long writesRequested { get; private set; }

    /// <summary>Whether writes leave the calling thread.</summary>
    public bool writesInBackground => _writer is not null;

    /// <summary>Waits until every change so far is in the file (at once when writes are made in place).</summary>
    public void Flush() => _writer?.Flush();

    /// <summary>Writes what is still pending and stops the writer thread.</summary>
    public void Dispose() => _writer?.Dispose();

    /// <summary>Path of the backup made when the file could not be read, if one was made.</summary>
    public string? backupPath { get; private set; }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        _strings.Remove(key);
        _ints[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        _ints.Remove(key);
        _strings[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _strings.Remove(key)) Save();
    }

    private void Load()
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                switch (prop.Value.ValueKind)
                {
                    case JsonValueKind.Number when prop.Value.TryGetInt32(out int i):
                        _ints[prop.Name] = i;
                        break;
                    case JsonValueKind.String:
                        _strings[prop.Name] = prop.Value.GetString()!;
                        break;
                    default:
                        _log.Warning($"Settings file {path}: key '{prop.Name}' holds neither an integer nor a text; ignored.");
                        break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            _ints.Clear();
            _strings.Clear();
            backupPath = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            try
            {
                File.Copy(path, backupPath, overwrite: true);
            }
            catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException)
            {
                backupPath = null;
            }
            _log.Error($"Settings file {path} could not be read ({e.Message}); starting from defaults. The old file was kept as {backupPath ?? "(no backup could be made)"}.");
        }
    }

    /// <summary>Called between writing the temporary file and the rename (tests use it to die mid-write).</summary>
    internal Action? beforeReplace;

    /// <summary>Takes the snapshot of the whole store and has it written, here or on the writer thread.</summary>
    private void Save()
    {
        writesRequested++;
        var content = Serialize();
        // After the writer stopped (a change during shut-down) the write is made here, so it is not lost.
        if (_writer is null || !_writer.Enqueue(content)) WriteFile(content);
    }

    /// <summary>
    /// Writes a snapshot to a temporary file beside the settings file, then renames it over the old one. A write that
    /// fails is logged and leaves the old file as it was; the values stay in memory and the next change tries again.
    /// </summary>
    private void WriteFile(byte[] content)
    {
        string temp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            Directory.CreateDirectory(dir);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            beforeReplace?.Invoke();
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Settings file {path} could not be written ({e.Message}); the previous file is kept.");
            TryDelete(temp);
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            if (File.Exists(file)) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temporary file left behind is harmless: loading never reads it.
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (k, v) in _ints.OrderBy(p => p.Key, StringComparer.Ordinal)) writer.WriteNumber(k, v);
            foreach (var (k, v) in _strings.OrderBy(p => p.Key, StringComparer.Ordinal)) writer.WriteString(k, v);
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>The file's text as it would be written now.</summary>
    public string Snapshot() => Encoding.UTF8.GetString(Serialize());
}

/// <summary>Settings held in memory only.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => _values.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => _values[key] = value;
    public void DeleteKey(string key) => _values.Remove(key);
}
