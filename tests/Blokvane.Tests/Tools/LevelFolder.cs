using Blokvane.Engine;

namespace Blokvane.Tests.Tools;

/// <summary>A temporary folder of level tables for the level server: shipped levels copied under new numbers, edited at will.</summary>
public sealed class LevelFolder : IDisposable
{
    public static readonly string[] TableNames = ["A", "B", "C", "D", "P"];

    public LevelFolder()
    {
        root = Path.Combine(Path.GetTempPath(), "blokvane-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
    }

    public string root { get; }

    /// <summary>The text of a shipped table, e.g. Shipped("001", "A").</summary>
    public static string Shipped(string level, string table) =>
        File.ReadAllText(Path.Combine(PlatformFactory.DefaultAssetsFolder, "Levels", level, table + ".csv"));

    /// <summary>Puts a copy of a shipped level's five tables under another number.</summary>
    public LevelFolder Copy(string shipped, string asLevel)
    {
        foreach (var name in TableNames) Write(asLevel, name, Shipped(shipped, name));
        return this;
    }

    public LevelFolder Write(string level, string table, string text)
    {
        Directory.CreateDirectory(Path.Combine(root, level));
        File.WriteAllText(Path.Combine(root, level, table + ".csv"), text);
        return this;
    }

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }
}
