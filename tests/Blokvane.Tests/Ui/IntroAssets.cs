using System.Globalization;
using System.Text;
using Blokvane.Engine;

namespace Blokvane.Tests.Ui;

/// <summary>
/// A copy of the shipped assets with levels whose machines the test chooses: the figure tables come from a shipped
/// level, the destructor table is written cell by cell. The tutorial can be replaced too. The game plays them when the
/// settings' level order (<see cref="LevelOrderKey"/>) names them.
/// </summary>
public sealed class IntroAssets : IDisposable
{
    /// <summary>The settings key of the level order the game plays.</summary>
    public const string LevelOrderKey = "level_order";

    public IntroAssets()
    {
        root = Path.Combine(Path.GetTempPath(), "blokvane-intro-" + Guid.NewGuid().ToString("N"));
        Copy(PlatformFactory.DefaultAssetsFolder, root);
    }

    public string root { get; }

    /// <summary>A level with the figure tables of a shipped one and these machines, each (line, column, cell) of a 14 × 11 table D.</summary>
    public IntroAssets Level(string name, params (int line, int column, string cell)[] machines)
    {
        foreach (var table in new[] { "A", "B", "C", "P" }) Write(name, table, Shipped("001", table));
        return Write(name, "D", Table(14, 11, machines));
    }

    public IntroAssets Write(string level, string table, string text)
    {
        var folder = Path.Combine(root, "Levels", level);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, table + ".csv"), text);
        return this;
    }

    public static string Shipped(string level, string table) =>
        File.ReadAllText(Path.Combine(PlatformFactory.DefaultAssetsFolder, "Levels", level, table + ".csv"));

    /// <summary>A table of the given lines and columns (line 0 and column 0 the headers), empty but for the cells given.</summary>
    public static string Table(int lines, int columns, params (int line, int column, string cell)[] cells)
    {
        var sb = new StringBuilder();
        for (int c = 1; c <= columns; c++) sb.Append(';').Append(c.ToString(CultureInfo.InvariantCulture));
        sb.Append('\n');
        for (int l = 1; l <= lines; l++)
        {
            sb.Append(l.ToString(CultureInfo.InvariantCulture));
            for (int c = 1; c <= columns; c++)
            {
                sb.Append(';');
                foreach (var cell in cells)
                    if (cell.line == l && cell.column == c) sb.Append(cell.cell);
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>A standing machine of a kind, unscaled and unturned.</summary>
    public static string Machine(string word, int kind) => $"{word}|0|1|1|1|0|0|0|0|0|0|{kind}";

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.EnumerateDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}
