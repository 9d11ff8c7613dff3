namespace Blokvane.Window.Tests;

/// <summary>The clone the tests were built from: its sources and the place the level commands must run in.</summary>
internal static class Repository
{
    /// <summary>The first folder above the test's own that holds Blokvane.slnx.</summary>
    public static string root { get; } = Find(AppContext.BaseDirectory);

    private static string Find(string from)
    {
        for (var dir = new DirectoryInfo(from); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Blokvane.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Blokvane.slnx not found above " + from);
    }
}
