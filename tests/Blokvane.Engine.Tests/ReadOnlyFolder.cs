namespace Blokvane.Engine.Tests;

/// <summary>A folder that refuses new files, even to root: mode bits for other users, /sys for root on Linux.</summary>
internal static class ReadOnlyFolder
{
    public static string? Make(string under)
    {
        if (OperatingSystem.IsWindows()) return null;
        if (Environment.UserName != "root")
        {
            var folder = Directory.CreateDirectory(Path.Combine(under, "read-only")).FullName;
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return folder;
        }
        return OperatingSystem.IsLinux() && Refuses("/sys") ? "/sys" : null;
    }

    private static bool Refuses(string folder)
    {
        try
        {
            using (new FileStream(Path.Combine(folder, "blokvane.probe"), FileMode.CreateNew)) { }
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }
}
