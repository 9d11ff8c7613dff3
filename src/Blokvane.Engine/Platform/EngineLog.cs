using System.Globalization;
using System.Text;

namespace Blokvane.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the log.</summary>
public readonly record struct LogLine(LogLevel level, string text);

/// <summary>
/// The engine log: every line goes to the console (unless quiet), to a file when one is attached (put aside by size,
/// a few older files kept), and to a bounded in-memory list that tests and the crash file read. A file that can no
/// longer be written is dropped; the game never stops for its log. Every line is one line: control characters are
/// escaped and a line is cut at <see cref="MaxLineChars"/>, so whatever a message quotes cannot flood the console or
/// outgrow the file's rotation. A fault is one line too, its cause; its trace goes below it in the file only.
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

    /// <summary>Longest line the log writes; a longer one is cut, its full length noted.</summary>
    public const int MaxLineChars = 2000;

    /// <summary>Most of a fault's trace the file takes: a deep recursion's trace is cut rather than filling the log.</summary>
    public const int MaxTraceChars = 32 * 1024;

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

    /// <summary>
    /// A fault caught by a component's error path: the context and the fault's cause as one error line, and the trace
    /// under it in the log file only (the console is for players and shows no traces).
    /// </summary>
    public void Exception(Exception e, string context) => Write(LogLevel.Error, $"{context}: {Cause(e)}", e.ToString());

    /// <summary>
    /// A fault's cause in one line: its type and message, then the message of each fault inside it that says
    /// something the outer one does not.
    /// </summary>
    public static string Cause(Exception e)
    {
        var sb = new StringBuilder();
        sb.Append(e.GetType().Name).Append(": ").Append(e.Message);
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
        {
            if (sb.ToString().Contains(inner.Message, StringComparison.Ordinal)) continue;
            sb.Append(" <- ").Append(inner.GetType().Name).Append(": ").Append(inner.Message);
        }
        return sb.ToString();
    }

    public bool Contains(string fragment)
    {
        lock (_gate)
        {
            foreach (var line in _recent) if (line.text.Contains(fragment, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public void Write(LogLevel level, string text) => Write(level, text, null);

    /// <param name="fileDetail">Lines for the file only, under the line (a fault's trace).</param>
    private void Write(LogLevel level, string text, string? fileDetail)
    {
        text = Quoted.Text(text, MaxLineChars);
        var line = new LogLine(level, text);
        lock (_gate)
        {
            if (level == LogLevel.Error) errorCount++;
            if (level == LogLevel.Warning) warningCount++;
            _recent.Enqueue(line);
            while (_recent.Count > KeptLines) _recent.Dequeue();
            if (_file is not null)
            {
                WriteFileLocked($"{DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {Tag(level)} {text}");
                if (fileDetail is not null) WriteDetailLocked(fileDetail);
            }
        }
        if (!quiet)
        {
            var w = level == LogLevel.Info ? Console.Out : Console.Error;
            w.WriteLine($"{Tag(level)} {text}");
        }
        LineWritten?.Invoke(line);
    }

    /// <summary>A trace under its line, indented, each of its lines escaped like any line, the whole cut at <see cref="MaxTraceChars"/>.</summary>
    private void WriteDetailLocked(string detail)
    {
        var shown = detail.Length <= MaxTraceChars ? detail : detail[..MaxTraceChars];
        foreach (var part in shown.Split('\n'))
        {
            var trimmed = part.TrimEnd('\r');
            if (_file is null) return; // the file failed on the way and was dropped
            if (trimmed.Length > 0) WriteFileLocked("    " + Quoted.Text(trimmed, MaxLineChars));
        }
        if (shown.Length < detail.Length && _file is not null) WriteFileLocked(string.Create(CultureInfo.InvariantCulture, $"    … the trace goes on ({detail.Length} characters in all)"));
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
