using System.Globalization;
using System.Text;

namespace Blokvane.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the log.</summary>
public readonly record struct LogLine(LogLevel level, string text);

/// <summary>
/// The engine log: every line goes to the console (unless quiet), to a file when one is attached, and to a bounded
/// in-memory list that tests and the crash file read.
/// </summary>
public sealed class EngineLog : IDisposable
{
    private const int KeptLines = 2000;
    private readonly Queue<LogLine> _recent = new();
    private readonly object _gate = new();
    private StreamWriter? _file;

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

    /// <summary>Appends every later line to a file (created with its folder if needed).</summary>
    public void AttachFile(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        lock (_gate)
        {
            _file?.Dispose();
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
            { AutoFlush = true };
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
            _file?.WriteLine($"{DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {Tag(level)} {text}");
        }
        if (!quiet)
        {
            var w = level == LogLevel.Info ? Console.Out : Console.Error;
            w.WriteLine($"{Tag(level)} {text}");
        }
        LineWritten?.Invoke(line);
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
