/*
 * Checks which folder PlatformFactory picks for the game's data. The table test hands
 * DataFolderFor the system, the home folder and a lookup for environment variables, so the rows of
 * all three desktops run on whichever one hosts the tests. The second test uses the real
 * environment and expects DefaultDataFolder to agree with DataFolderFor given the same inputs.
 */
using Blokvane.Engine;

namespace Blokvane.Engine.Tests;

/// <summary>Where each desktop keeps the game's saves and log: the platform's place for an application's own data.</summary>
public sealed class DataFolderTests
{
    /// <summary>
    /// A row sets at most one variable. Relative values such as "data" or "Local" expect the
    /// fallback under the home folder, another system's variable is ignored, and a trailing
    /// separator is not doubled.
    /// </summary>
    [Theory]
    // Linux: the XDG data home when it is an absolute path, else ~/.local/share.
    [InlineData(DesktopOs.Linux, "/home/ann", null, null, "/home/ann/.local/share/Blokvane")]
    [InlineData(DesktopOs.Linux, "/home/ann/", null, null, "/home/ann/.local/share/Blokvane")]
    [InlineData(DesktopOs.Linux, "/home/ann", "XDG_DATA_HOME", "/srv/ann/data", "/srv/ann/data/Blokvane")]
    [InlineData(DesktopOs.Linux, "/home/ann", "XDG_DATA_HOME", "/srv/ann/data/", "/srv/ann/data/Blokvane")]
    [InlineData(DesktopOs.Linux, "/home/ann", "XDG_DATA_HOME", "data", "/home/ann/.local/share/Blokvane")]
    [InlineData(DesktopOs.Linux, "/home/ann", "XDG_DATA_HOME", "", "/home/ann/.local/share/Blokvane")]
    [InlineData(DesktopOs.Linux, "/home/ann", "LOCALAPPDATA", @"C:\Users\Ann\AppData\Local", "/home/ann/.local/share/Blokvane")]
    // Windows: the local application data of this machine, never the roaming one.
    [InlineData(DesktopOs.Windows, @"C:\Users\Ann", "LOCALAPPDATA", @"C:\Users\Ann\AppData\Local", @"C:\Users\Ann\AppData\Local\Blokvane")]
    [InlineData(DesktopOs.Windows, @"C:\Users\Ann", "LOCALAPPDATA", @"D:\Profiles\Ann\Local\", @"D:\Profiles\Ann\Local\Blokvane")]
    [InlineData(DesktopOs.Windows, @"C:\Users\Ann", "LOCALAPPDATA", @"\\server\ann\local", @"\\server\ann\local\Blokvane")]
    [InlineData(DesktopOs.Windows, @"C:\Users\Ann", null, null, @"C:\Users\Ann\AppData\Local\Blokvane")]
    [InlineData(DesktopOs.Windows, @"C:\Users\Ann", "LOCALAPPDATA", "Local", @"C:\Users\Ann\AppData\Local\Blokvane")]
    [InlineData(DesktopOs.Windows, @"C:\Users\Ann", "XDG_DATA_HOME", "/srv/ann/data", @"C:\Users\Ann\AppData\Local\Blokvane")]
    // macOS: Application Support in the user's library, whatever XDG says.
    [InlineData(DesktopOs.MacOS, "/Users/ann", null, null, "/Users/ann/Library/Application Support/Blokvane")]
    [InlineData(DesktopOs.MacOS, "/Users/ann", "XDG_DATA_HOME", "/Users/ann/.local/share", "/Users/ann/Library/Application Support/Blokvane")]
    public void Each_desktop_keeps_the_data_in_its_own_place(DesktopOs os, string home, string? variable, string? value, string expected)
    {
        // Answers only for the row's variable and gives null for other names, so nothing set on
        // the test machine leaks into a case.
        string? Lookup(string name) => name == variable ? value : null;
        Assert.Equal(expected, PlatformFactory.DataFolderFor("Blokvane", os, home, Lookup));
    }

    [Fact]
    public void The_default_folder_on_this_machine_follows_the_rule_and_is_not_beside_the_program()
    {
        var folder = PlatformFactory.DefaultDataFolder("Blokvane");
        // DoNotVerify returns the path even when the folder does not exist on disk.
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        Assert.Equal(PlatformFactory.DataFolderFor("Blokvane", PlatformFactory.CurrentDesktop(), home, Environment.GetEnvironmentVariable), folder);
        Assert.True(Path.IsPathFullyQualified(folder), folder);
        // BaseDirectory ends with a separator; trimming it lets the check catch the program's
        // folder itself as well as folders inside it.
        Assert.False(folder.StartsWith(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal), folder);
        // The leading separator makes the name a whole last segment, so a folder such as
        // OldBlokvane would fail.
        Assert.EndsWith(Path.DirectorySeparatorChar + "Blokvane", folder, StringComparison.Ordinal);
    }
}
