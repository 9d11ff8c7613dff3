using Blokvane.Engine;

namespace Tarn;

/// <summary>Reads the remote-defaults text: one "key:value" entry per line.</summary>
public static class AnalyticsDefaults
{
    /// <summary>
    /// Lines are split at line feeds alone and empty lines skipped. A line is cut at every ':'; the first piece is the
    /// key and the second the value, both verbatim (a carriage return stays in the value), and anything after a second
    /// ':' is dropped. A line without ':' or with a key seen before is reported with its line number and skipped, so
    /// one bad line costs only itself.
    /// </summary>
    public static void Parse(string text, Dictionary<string, string> into, EngineLog? log, string source = "remote-defaults")
    {
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            var pieces = line.Split(':');
            if (pieces.Length < 2)
            {
                log?.Error($"{source}, line {i + 1}: no ':' between key and value in '{line}'; the line is skipped.");
                continue;
            }
            if (!into.TryAdd(pieces[0], pieces[1]))
                log?.Error($"{source}, line {i + 1}: key '{pieces[0]}' appears a second time; the first value is kept.");
        }
    }
}
