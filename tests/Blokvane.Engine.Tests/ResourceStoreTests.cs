/*
 * Checks that FileResourceStore loads text below its folder and gives null for a missing asset or
 * a path that leads outside. xUnit makes a new instance for each case, so the constructor builds a
 * fresh folder tree and Dispose removes it.
 */
namespace Blokvane.Engine.Tests;

public sealed class ResourceStoreTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "blokvane-assets-" + Guid.NewGuid().ToString("N"));

    public ResourceStoreTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "assets", "Levels", "001"));
        File.WriteAllText(Path.Combine(_root, "assets", "Levels", "001", "A.csv"), "1;2;3");
        // This file really exists beside the assets folder. Without it the refusal tests would
        // pass anyway, since a missing file also gives null.
        File.WriteAllText(Path.Combine(_root, "secret.csv"), "outside");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("")]
    [InlineData("/")]
    public void Assets_are_found_by_path_without_extension(string rootSuffix)
    {
        var store = new FileResourceStore(Path.Combine(_root, "assets") + rootSuffix);
        Assert.Equal("1;2;3", store.LoadText("Levels/001/A"));
        Assert.Null(store.LoadText("Levels/001/B"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("Levels/../../secret")]
    [InlineData("absolute")]
    public void Paths_that_leave_the_folder_are_refused(string path)
    {
        var store = new FileResourceStore(Path.Combine(_root, "assets"));
        // Attribute arguments must be constants and _root is known only at run time, so the word
        // is swapped for the full path here, without the extension.
        if (path == "absolute") path = Path.Combine(_root, "secret");
        Assert.Null(store.LoadText(path));
    }
}
