namespace Tarn.Authoring;

/// <summary>
/// A throw-away copy of a level folder with new tables written over it, so the whole set can be checked as the game
/// would find it before anything reaches the real folder. The theme defaults beside the folder come along, as the
/// checks read them from there.
/// </summary>
public sealed class StagedLevels : IDisposable
{
    private readonly string _root;
    private readonly string _real;

    private StagedLevels(string root, string real)
    {
        _root = root;
        _real = Path.GetFullPath(real);
        folder = Path.Combine(root, Path.GetFileName(_real.TrimEnd(Path.DirectorySeparatorChar)));
    }

    /// <summary>The staged level folder.</summary>
    public string folder { get; }

    public static StagedLevels Of(string levelsFolder, IEnumerable<(string path, string text)> changes)
    {
        var staged = new StagedLevels(Path.Combine(Path.GetTempPath(), "blokvane-make-levels-" + Guid.NewGuid().ToString("N")), levelsFolder);
        try
        {
            Directory.CreateDirectory(staged.folder);
            if (Directory.Exists(staged._real))
            {
                foreach (var dir in Directory.GetDirectories(staged._real))
                {
                    var target = Path.Combine(staged.folder, Path.GetFileName(dir));
                    Directory.CreateDirectory(target);
                    foreach (var file in Directory.GetFiles(dir)) File.Copy(file, Path.Combine(target, Path.GetFileName(file)));
                }
            }
            var defaults = Path.Combine(Path.GetDirectoryName(staged._real) ?? ".", LevelThemes.DefaultsFile);
            if (File.Exists(defaults)) File.Copy(defaults, Path.Combine(staged._root, LevelThemes.DefaultsFile));
            foreach (var (path, text) in changes)
            {
                var target = Path.Combine(staged.folder, Path.GetRelativePath(staged._real, Path.GetFullPath(path)));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllText(target, text);
            }
            return staged;
        }
        catch
        {
            staged.Dispose();
            throw;
        }
    }

    /// <summary>A message about the staged copy, naming the real folder instead.</summary>
    public string Unstage(string message) =>
        message.Replace(folder, _real, StringComparison.Ordinal).Replace(_root, Path.GetDirectoryName(_real) ?? ".", StringComparison.Ordinal);

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }
}
