namespace Tarn;

/// <summary>
/// One running copy of the game per data folder: two copies on one folder would write over each other's log, settings
/// and events. The lock is the operating system's own on an open file (an exclusive share on Windows, flock on Linux
/// and macOS), so it goes with the process that holds it: a copy that was killed leaves nothing that blocks the next.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "blokvane.lock";

    private readonly FileStream? _file;

    private DataFolderLock(FileStream? file) => _file = file;

    /// <summary>Whether this copy holds the folder (false when the folder cannot be written, so nothing can be saved there anyway).</summary>
    public bool held => _file is not null;

    /// <summary>
    /// Takes the folder for this process, or returns null when another running copy holds it. A folder that cannot be
    /// written gives a lock that holds nothing: the game plays there without saving and cannot clash with a copy that
    /// saves nothing either.
    /// </summary>
    public static DataFolderLock? TryTake(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            // Read and write, shared with no one: the open itself fails while another process has the file open so.
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None));
        }
        catch (UnauthorizedAccessException)
        {
            return new DataFolderLock(null);
        }
        catch (IOException) when (IsHeldElsewhere(path))
        {
            return null;
        }
        catch (IOException)
        {
            // Any other trouble with the file (a read-only file system, a full disk) is no other copy.
            return new DataFolderLock(null);
        }
    }

    /// <summary>
    /// The file exists and cannot be opened for writing by anyone else: another process has it. A folder mounted
    /// read-only fails the first open for its own reasons, and opening for reading then succeeds.
    /// </summary>
    private static bool IsHeldElsewhere(string path)
    {
        if (!File.Exists(path)) return false;
        try
        {
            using (new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)) { }
            return false;
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose() => _file?.Dispose();
}
