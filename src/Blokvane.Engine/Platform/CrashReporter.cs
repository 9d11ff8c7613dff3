using System.Globalization;
using System.Text;

namespace Blokvane.Engine;

/// <summary>Writes a crash file into the data folder when an exception escapes, with the last log lines.</summary>
public static class CrashReporter
{
    /// <summary>Writes the file and returns its path (null when it could not be written).</summary>
    public static string? Write(string dataFolder, Exception error, EngineLog log)
    {
        try
        {
            Directory.CreateDirectory(dataFolder);
            var file = Path.Combine(dataFolder, "crash-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".txt");
            var sb = new StringBuilder();
            sb.AppendLine(CultureInfo.InvariantCulture, $"Blokvane crashed at {DateTime.UtcNow:O}");
            sb.AppendLine(error.ToString());
            sb.AppendLine();
            sb.AppendLine("Last log lines:");
            foreach (var line in log.recent.TakeLast(200)) sb.AppendLine(CultureInfo.InvariantCulture, $"{line.level} {line.text}");
            File.WriteAllText(file, sb.ToString());
            return file;
        }
        catch (IOException)
        {
            return null;
        }
    }
}
