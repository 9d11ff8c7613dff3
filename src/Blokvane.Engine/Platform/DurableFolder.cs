using System.Runtime.InteropServices;

namespace Blokvane.Engine;

/// <summary>
/// Puts a folder's entries on the disk. A rename lands in the folder, not in the file: until the folder is flushed, a
/// power cut can bring back the old name, or neither. .NET flushes files but has no call for a folder, so on Linux and
/// macOS the folder is opened and synced through the C library; NTFS journals its folder entries itself.
/// </summary>
internal static class DurableFolder
{
    /// <summary>True when the folder's entries were flushed (or need no flush here); otherwise why not.</summary>
    public static bool Flush(string folder, out string? why)
    {
        why = null;
        if (OperatingSystem.IsWindows()) return true;
        try
        {
            int fd = Open(folder, ReadOnly);
            if (fd < 0)
            {
                why = $"open: error {Marshal.GetLastPInvokeError()}";
                return false;
            }
            try
            {
                if (Sync(fd) == 0) return true;
                why = $"fsync: error {Marshal.GetLastPInvokeError()}";
                return false;
            }
            finally
            {
                _ = Close(fd);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = e.Message;
            return false;
        }
    }

    private const int ReadOnly = 0;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Sync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
