namespace Tarn;

/// <summary>
/// Build settings of the tester tools: the hidden tap sequence, the admin markers, and where and how the level tables
/// are downloaded. The server address, timeout and size limit can be pointed elsewhere for a run (a test's server on
/// a free port); every boot puts them back.
/// </summary>
public static class TesterSettings
{
    /// <summary>Presses of the hidden counting button needed before the hidden toggle button switches admin mode.</summary>
    public const int TAP_THRESHOLD = 5;

    /// <summary>"admRights" holds this while admin mode is on; any other value means off.</summary>
    public const int ADMIN_ON_MARKER = 7351;

    /// <summary>What switching admin mode off stores: not the default 0, so a switched-off device can be told apart.</summary>
    public const int ADMIN_OFF_MARKER = 4086;

    /// <summary>Where <c>serve-levels</c> listens unless told otherwise.</summary>
    public const int DEFAULT_LEVEL_SERVER_PORT = 8765;

    public const string DEFAULT_LEVEL_SERVER_ADDRESS = "http://127.0.0.1:8765";

    /// <summary>Level tables are a few kilobytes; anything far larger is not a table.</summary>
    public const long DEFAULT_MAX_TABLE_BYTES = 256 * 1024;

    public static readonly TimeSpan DefaultDownloadTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Scheme, host and port of the level server, without a trailing '/'.</summary>
    public static string levelServerAddress = DEFAULT_LEVEL_SERVER_ADDRESS;

    public static TimeSpan downloadTimeout = DefaultDownloadTimeout;

    public static long maxTableBytes = DEFAULT_MAX_TABLE_BYTES;

    internal static void ResetStatics()
    {
        levelServerAddress = DEFAULT_LEVEL_SERVER_ADDRESS;
        downloadTimeout = DefaultDownloadTimeout;
        maxTableBytes = DEFAULT_MAX_TABLE_BYTES;
    }
}
