using System.Text;
using System.Text.Json;

namespace Blokvane.Engine;

/// <summary>
/// A persistent store of integers and texts by key. A read answers from memory and sees every change made before it.
/// </summary>
/// <remarks>
/// How a change is kept is the store's own business. The game's file store (<see cref="JsonSettingsStore"/> made with
/// its writer thread) writes asynchronously: a change only takes a snapshot of all values on the calling thread and
/// hands it to a writer thread, and the call returns at once. The writer writes the snapshots in the order they were
/// taken, one at a time; a snapshot taken while a write is under way waits for that write, and snapshots that pile up
/// meanwhile are folded into one write of the latest, so the file never goes back to older values. Each write
/// replaces the file whole and flushes the file, then its folder, to the disk; a write that fails is logged, the old
/// file stays and the next change tries again. At exit (the store disposed, or the process told to end) the writer
/// writes what is still waiting before it stops; a change after a dispose is written on the calling thread, and once
/// the process is ending no write starts that the end could cut off half-way.
/// <see cref="allWritten"/> says when nothing is waiting. Made without the writer thread, the file store writes each
/// change before the call returns; the memory store keeps nothing between runs.
/// </remarks>
public interface ISettingsStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    void DeleteKey(string key);

    /// <summary>
    /// Why changes are not being kept this session (the file could not be read, or its folder cannot be written), or
    /// null while every change is written. The game shows a notice while it is set.
    /// </summary>
    string? notSavingReason => null;

    /// <summary>
    /// True when every change so far has reached the disk (or failed for good and was logged): nothing is waiting
    /// to be written and no write is under way. The game waits for it before it tells a player that progress is kept.
    /// </summary>
    bool allWritten => true;
}

/// <summary>
/// Settings kept in one JSON file. Writes go to a temporary file that is flushed to the disk and then replaces the old
/// one in one rename, and the folder is flushed after the rename, so a process that dies mid-write, or a power cut
/// after it, leaves the old file or the new one whole. A temporary file left by a run that was cut off is removed at
/// the next start; a run that is told to end (SIGTERM, the session closing) finishes the write under way and starts
/// no other. A file that was read and does not parse is kept as a backup
/// beside it, the store starts empty (every key at its default), and the log warns. A file that cannot be read at all
/// (permission denied, a folder in its place) is not touched: the session plays on defaults and saves nothing, so
/// progress the file may hold is not overwritten. A folder that cannot be written also means a session that saves
/// nothing, with the reason in <see cref="notSavingReason"/>.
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
        RemoveStaleTemporary();
        Load();
        if (writeInBackground) _writer = new LatestWinsWriter(WriteFile, log, "settings writer");
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    /// <summary>Held while the file is written, so the end of the process can wait for a write under way.</summary>
    private readonly object _fileGate = new();

    /// <summary>Set once the process is ending: no write starts that the end could cut off half-way.</summary>
    private bool _ending;

    public bool allWritten => _writer?.idle ?? true;

    public string path { get; }

    /// <summary>Changes that asked for a write so far (the frame log notes the frames that made one).</summary>
    public long writesRequested { get; private set; }

    /// <summary>Whether writes leave the calling thread.</summary>
    public bool writesInBackground => _writer is not null;

    /// <summary>Waits until every change so far is in the file (at once when writes are made in place).</summary>
    public void Flush() => _writer?.Flush();

    /// <summary>Writes what is still pending and stops the writer thread.</summary>
    public void Dispose()
    {
        _writer?.Dispose();
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
    }

    private void OnProcessExit(object? sender, EventArgs e) => EndOfProcess();

    /// <summary>
    /// The process is ending (SIGTERM, the session closing): the writer writes what is waiting, a write under way on
    /// any thread finishes its rename, and no later change starts a write that the end could leave half-made.
    /// </summary>
    internal void EndOfProcess()
    {
        _writer?.Dispose();
        lock (_fileGate) _ending = true;
    }

    /// <summary>A temporary file beside the settings is what a cut-off write left; the file itself is whole, so it goes.</summary>
    private void RemoveStaleTemporary()
    {
        var temp = path + ".tmp";
        try
        {
            if (!File.Exists(temp)) return;
            File.Delete(temp);
            _log.Info($"Settings: removed {temp}, left by a save that was cut off; {path} is as that save found it.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Loading never reads it; the next save writes over it.
        }
    }

    /// <summary>Path of the backup made when the file was damaged or held a value the game could not use, if one was made.</summary>
    public string? backupPath { get; private set; }

    public string? notSavingReason { get; private set; }

    /// <summary>The file as it was read, so a backup holds what was there even after later saves.</summary>
    private byte[]? _loaded;

    /// <summary>Keys already reported for holding the wrong kind of value: one line each, not one per read.</summary>
    private readonly HashSet<string> _reportedKeys = new(StringComparer.Ordinal);

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
    {
        if (_ints.TryGetValue(key, out var v)) return v;
        if (_strings.TryGetValue(key, out var text) && !_reportedKeys.Contains(key)) WrongKind(key, $"the text \"{Quoted.Text(text)}\", not a whole number", defaultValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (_strings.TryGetValue(key, out var v)) return v;
        if (_ints.TryGetValue(key, out var number) && !_reportedKeys.Contains(key)) WrongKind(key, $"the number {number}, not a text", $"\"{Quoted.Text(defaultValue)}\"");
        return defaultValue;
    }

    public void SetInt(string key, int value)
    {
        _strings.Remove(key);
        _ints[key] = value;
        if (notSavingReason is null) Save();
    }

    public void SetString(string key, string value)
    {
        _ints.Remove(key);
        _strings[key] = value;
        if (notSavingReason is null) Save();
    }

    public void DeleteKey(string key)
    {
        if ((_ints.Remove(key) | _strings.Remove(key)) && notSavingReason is null) Save();
    }

    /// <summary>
    /// A key the game reads as one kind holds the other: the game goes on with its default and will overwrite the key
    /// when it next stores it, so the file as read is kept first.
    /// </summary>
    private void WrongKind(string key, string holds, string usedInstead)
    {
        if (!_reportedKeys.Add(key)) return;
        KeepBackup();
        _log.Warning($"Settings file {path}: key '{Quoted.Text(key)}' holds {holds}; {usedInstead} is used instead.{BackupNote()}");
    }

    private string BackupNote() => backupPath is null ? "" : $" The file as it was is kept as {backupPath}.";

    private void Load()
    {
        if (Directory.Exists(path))
        {
            notSavingReason = $"{path} is a folder, not a settings file";
            _log.Error($"Settings: {path} is a folder, not a file; the game plays on defaults and saves nothing. Move the folder away to keep progress again.");
            return;
        }
        if (!File.Exists(path))
        {
            CheckFolderWritable();
            return;
        }
        try
        {
            _loaded = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not read is not damaged: the file may hold the player's progress, so it is neither backed up nor replaced.
            notSavingReason = $"{path} cannot be read";
            _log.Error($"Settings file {path} cannot be read ({e.Message}); the game plays on defaults and saves nothing, so the file stays as it is. Make it readable to keep progress again.");
            return;
        }
        try
        {
            // Editors on Windows like to start UTF-8 files with a byte order mark; the JSON reader does not.
            var text = _loaded.AsMemory();
            if (text.Span.StartsWith(Encoding.UTF8.Preamble)) text = text[Encoding.UTF8.Preamble.Length..];
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            var skipped = new List<string>();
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
                        skipped.Add($"'{Quoted.Text(prop.Name)}' ({Quoted.Text(prop.Value.GetRawText())})");
                        break;
                }
            }
            if (skipped.Count > 0)
            {
                // The next save leaves these out, so the file as read is kept first.
                KeepBackup();
                _log.Warning($"Settings file {path}: {string.Join(", ", skipped)} {(skipped.Count == 1 ? "holds" : "hold")} neither a whole number nor a text; ignored.{BackupNote()}");
            }
        }
        catch (JsonException e)
        {
            _ints.Clear();
            _strings.Clear();
            KeepBackup();
            _log.Warning($"Settings file {path} is damaged ({e.Message}); the game starts from defaults. {(backupPath is null ? "No backup could be made." : $"The damaged file is kept as {backupPath}.")}");
        }
        CheckFolderWritable();
    }

    /// <summary>
    /// A folder that refuses new files (read-only, or not the player's) would fail every save: the session plays on
    /// without saving and says so once, instead of an error at every change.
    /// </summary>
    private void CheckFolderWritable()
    {
        // A name of its own: a temporary file of an interrupted save may still lie there.
        string probe = path + ".probe";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            Directory.CreateDirectory(dir);
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None)) { }
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            notSavingReason = $"the folder of {path} cannot be written";
            _log.Warning($"Settings: the folder of {path} cannot be written ({e.Message}); the game plays on but saves nothing this session.");
        }
    }

    /// <summary>Keeps the file as it was read beside it, once per session.</summary>
    private void KeepBackup()
    {
        if (backupPath is not null || _loaded is null) return;
        var backup = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            File.WriteAllBytes(backup, _loaded);
            backupPath = backup;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Settings: no backup of {path} could be made ({e.Message}).");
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
        lock (_fileGate)
        {
            if (_ending) return;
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
                // The rename is an entry of the folder: until the folder is on the disk, a power cut may undo it.
                if (DurableFolder.Flush(dir, out var why)) foldersFlushed++;
                else if (!_folderFlushReported)
                {
                    _folderFlushReported = true;
                    _log.Warning($"Settings: the folder of {path} could not be flushed to the disk ({why}); a power cut right after a save may undo it.");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Error($"Settings file {path} could not be written ({e.Message}); the previous file is kept.");
                TryDelete(temp);
            }
        }
    }

    private bool _folderFlushReported;

    /// <summary>Writes that reached the disk with their folder (the folder's flush asked for after each rename).</summary>
    internal long foldersFlushed;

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
