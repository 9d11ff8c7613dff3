using System.Text;
using System.Text.Json;
using Blokvane.Engine;

namespace Tarn;

/// <summary>
/// Appends events as JSON lines to a file in the data folder. Events are rare (a step, an ad), so each line opens and
/// closes the file: nothing is lost when the process dies. A write that fails is logged once and dropped; it never
/// reaches the game.
/// </summary>
public sealed class EventLogWriter
{
    private static readonly JsonWriterOptions Options = new() { Indented = false };
    private readonly EngineLog _log;
    private readonly TimeProvider _time;
    private bool _failureLogged;

    public EventLogWriter(string path, EngineLog log, TimeProvider? time = null)
    {
        this.path = path;
        _log = log;
        _time = time ?? TimeProvider.System;
    }

    public string path { get; }

    /// <summary>Writes one line: {"time": UTC ISO-8601, ...what <paramref name="body"/> writes}.</summary>
    public void Append(Action<Utf8JsonWriter> body)
    {
        string line;
        using (var buffer = new MemoryStream())
        {
            using (var json = new Utf8JsonWriter(buffer, Options))
            {
                json.WriteStartObject();
                json.WriteString("time", _time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
                body(json);
                json.WriteEndObject();
            }
            line = Encoding.UTF8.GetString(buffer.ToArray());
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.AppendAllText(path, line + "\n", new UTF8Encoding(false));
            _failureLogged = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_failureLogged) return;
            _failureLogged = true;
            _log.Warning($"Event not written to {path}: {e.Message}");
        }
    }
}
