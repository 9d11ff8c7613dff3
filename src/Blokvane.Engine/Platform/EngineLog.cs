using System.Globalization;
using System.Text;

namespace Blokvane.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the log.</summary>
public readonly record struct LogLine(LogLevel level, string text);

/// <summary>
/// The engine log: every line goes to the console (unless quiet), to a file when one is attached (put aside by size,
/// a few older files kept), and to a bounded in-memory list that tests and the crash file read. A file that can no
/// longer be written is dropped; the game never stops for its log.
/// </summary>
public sealed class EngineLog : IDisposable
{
    private const int KeptLines = 2000;
    private readonly Queue<LogLine> _recent = new();
    private readonly object _gate = new();
    private StreamWriter? _file;

    /// <summary>A log past this size is put aside and a new one started; a few put-aside logs are kept.</summary>
    public const long DefaultMaxFileBytes = 2 * 1024 * 1024;

    public const int DefaultKeptFiles = 3;

    private string? _path;
    private long _fileBytes;
    private long _maxFileBytes = DefaultMaxFileBytes;
    private int _keptFiles = DefaultKeptFiles;

    /// <summary>Lines are not echoed to the console when set (tests).</summary>
    public bool quiet { get; set; }

    public int errorCount { get; private set; }

    public int warningCount { get; private set; }

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public event Action<LogLine>? LineWritten;

    /// <summary>The most recent lines, oldest first.</summary>
    public IReadOnlyList<LogLine> recent
    {
        get { lock (_gate) return _recent.ToArray(); }
    }

    /// <summary>
    /// Appends every later line to a file (created with its folder if needed). Once it holds more than
    /// <paramref name="maxBytes"/>, it becomes "NAME.1" (the older ones "NAME.2" … up to <paramref name="keep"/>, the
    /// oldest dropped) and a new file is started, so years of play cannot fill the disk.
    /// </summary>
    public void AttachFile(string path, long maxBytes = DefaultMaxFileBytes, int keep = DefaultKeptFiles)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
            _path = full;
            _maxFileBytes = Math.Max(1, maxBytes);
            _keptFiles = Math.Max(0, keep);
            if (File.Exists(full) && new FileInfo(full).Length >= _maxFileBytes) RotateLocked();
            OpenLocked();
        }
    }

    private void OpenLocked()
    {
        var stream = new FileStream(_path!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        _fileBytes = stream.Length;
        _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    /// <summary>NAME.(keep−1) → NAME.keep … NAME → NAME.1. A file that cannot be moved is left and the log goes on in it.</summary>
    private void RotateLocked()
    {
        _file?.Dispose();
        _file = null;
        var path = _path!;
        try
        {
            if (_keptFiles == 0)
            {
                File.Delete(path);
                return;
            }
            File.Delete(path + "." + _keptFiles.ToString(CultureInfo.InvariantCulture));
            for (int i = _keptFiles - 1; i >= 1; i--)
            {
                var from = path + "." + i.ToString(CultureInfo.InvariantCulture);
                if (File.Exists(from)) File.Move(from, path + "." + (i + 1).ToString(CultureInfo.InvariantCulture), overwrite: true);
            }
            File.Move(path, path + ".1", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another process may hold the file; the line goes into the file as it is and the next one tries again.
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Exception(Exception e, string context) => Write(LogLevel.Error, $"{context}: {e}");

    public bool Contains(string fragment)
    {
        lock (_gate)
        {
            foreach (var line in _recent) if (line.text.Contains(fragment, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text);
        lock (_gate)
        {
            if (level == LogLevel.Error) errorCount++;
            if (level == LogLevel.Warning) warningCount++;
            _recent.Enqueue(line);
            while (_recent.Count > KeptLines) _recent.Dequeue();
            if (_file is not null) WriteFileLocked($"{DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {Tag(level)} {text}");
        }
        if (!quiet)
        {
            var w = level == LogLevel.Info ? Console.Out : Console.Error;
            w.WriteLine($"{Tag(level)} {text}");
        }
        LineWritten?.Invoke(line);
    }

    private void WriteFileLocked(string line)
    {
        try
        {
            if (_fileBytes >= _maxFileBytes)
            {
                RotateLocked();
                OpenLocked();
            }
            _file!.WriteLine(line);
            _fileBytes += Encoding.UTF8.GetByteCount(line) + Environment.NewLine.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk or a folder taken away must not stop the game; the console and the recent lines go on.
            _file?.Dispose();
            _file = null;
        }
    }

    private static string Tag(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warn]",
        LogLevel.Error => "[error]",
        _ => "[info]",
    };

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
