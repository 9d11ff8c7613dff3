namespace Tarn;

/// <summary>
/// Reads the remote-defaults text: lines separated by line feeds; empty lines skipped; every other line is key ":"
/// value, split at every ":", the first piece the key and the second the value, both verbatim (a carriage return
/// before the line feed stays in the value) and pieces after a second ":" dropped.
/// </summary>
public static class RemoteDefaults
{
    /// <summary>The entries of the text; a line without ":" or a repeated key is reported and skipped.</summary>
    public static Dictionary<string, string> Parse(string text, EngineLog? log = null, string source = "remote defaults")
    {
        var defaults = new Dictionary<string, string>(StringComparer.Ordinal);
        Parse(text, defaults, log, source);
        return defaults;
    }

    /// <summary>Adds the entries of the text to a map; a key the map already holds is reported and keeps its value.</summary>
    public static void Parse(string text, Dictionary<string, string> defaults, EngineLog? log, string source = "remote defaults")
    {
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            var pieces = line.Split(':');
            if (pieces.Length < 2)
            {
                log?.Error($"{source}, line {i + 1}: \"{Quoted.Text(line.TrimEnd('\r'))}\" has no ':' between key and value; the line is skipped.");
                continue;
            }
            if (!defaults.TryAdd(pieces[0], pieces[1]))
                log?.Error($"{source}, line {i + 1}: key \"{Quoted.Text(pieces[0])}\" is already defined; the first value is kept.");
        }
    }
}
