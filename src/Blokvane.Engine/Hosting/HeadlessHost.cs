using System.Numerics;

namespace Blokvane.Engine;

/// <summary>
/// A runtime without a window, on a manual clock, with a scripted pointer and its own data folder: the harness that
/// tests and benchmarks drive frame by frame.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsFolder;

    /// <param name="settings">Makes the settings store from the one the platform would use (a test's stand-in for a slow disk).</param>
    /// <param name="webClock">Runs the web requests' deadlines, for a test that moves their time on itself.</param>
    public HeadlessHost(string? dataFolder = null, string? assetsFolder = null, int width = 1080, int height = 1920, double frameStep = 1.0 / 60.0, Func<ISettingsStore, ISettingsStore>? settings = null, TimeProvider? webClock = null)
    {
        _ownsFolder = dataFolder is null;
        this.dataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "blokvane-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(this.dataFolder);
        backend = new HeadlessBackend(width, height);
        clock = new ManualClock(frameStep);
        var log = new EngineLog { quiet = true };
        services = PlatformFactory.Create(this.dataFolder, assetsFolder ?? PlatformFactory.DefaultAssetsFolder, log, new RecordingUrlOpener());
        if (settings is not null || webClock is not null)
        {
            var platform = services;
            services = new PlatformServices
            {
                log = platform.log,
                settings = settings is null ? platform.settings : settings(platform.settings),
                resources = platform.resources,
                web = webClock is null ? platform.web : new HttpWebClient(webClock),
                urls = platform.urls,
                device = platform.device,
                dataFolder = platform.dataFolder,
            };
        }
        runtime = new Runtime(backend, clock, services);
    }

    public string dataFolder { get; }

    public HeadlessBackend backend { get; }

    public ManualClock clock { get; }

    public PlatformServices services { get; }

    public Runtime runtime { get; }

    public ScriptedPointer pointer => backend.pointer;

    public ScriptedKeys keys => backend.keys;

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) runtime.RunFrame();
    }

    /// <summary>Runs frames until at least the given real seconds have passed.</summary>
    public void RunSeconds(double seconds)
    {
        double end = runtime.Time.realtimeAsDouble + seconds - 1e-9;
        while (runtime.Time.realtimeAsDouble < end) runtime.RunFrame();
    }

    /// <summary>Presses at a screen point (pixels, bottom-left origin) and runs one frame.</summary>
    public void Press(Vector2 at)
    {
        pointer.Press(at);
        runtime.RunFrame();
    }

    public void MoveTo(Vector2 at, int frames = 1)
    {
        pointer.MoveTo(at);
        RunFrames(frames);
    }

    public void Release()
    {
        pointer.Release();
        runtime.RunFrame();
    }

    /// <summary>Presses, moves in a straight line over the given frames, and releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 30, int settleFrames = 10)
    {
        Press(from);
        for (int i = 1; i <= frames; i++) MoveTo(Vector2.Lerp(from, to, (float)i / frames));
        RunFrames(settleFrames);
        Release();
    }

    /// <summary>Taps a key (down and up between two frames) and runs one frame.</summary>
    public void TapKey(Key key)
    {
        keys.Tap(key);
        runtime.RunFrame();
    }

    /// <summary>Holds a key for the given frames (at least one), then lets it go and runs one more frame.</summary>
    public void HoldKey(Key key, int frames)
    {
        keys.Press(key);
        RunFrames(Math.Max(1, frames));
        keys.Release(key);
        runtime.RunFrame();
    }

    public void Dispose()
    {
        (services.settings as IDisposable)?.Dispose();
        services.log.Dispose();
        if (_ownsFolder)
        {
            try { Directory.Delete(dataFolder, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>The desktops a build is made for, each with its own place for an application's data.</summary>
public enum DesktopOs
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>Builds the platform services for a data folder and an assets folder.</summary>
public static class PlatformFactory
{
    /// <summary>The assets folder beside the running program, or in the resources of the macOS bundle it runs in.</summary>
    public static string DefaultAssetsFolder { get; } = AssetsFolderFor(AppContext.BaseDirectory);

    /// <summary>
    /// "assets" beside the program; in a macOS application bundle (the program in Contents/MacOS) the bundle's
    /// Contents/Resources/assets, where macOS expects a bundle's resources.
    /// </summary>
    public static string AssetsFolderFor(string programFolder)
    {
        var beside = Path.Combine(programFolder, "assets");
        if (Directory.Exists(beside)) return beside;
        var bundle = Path.GetFullPath(Path.Combine(programFolder, "..", "Resources", "assets"));
        return Directory.Exists(bundle) ? bundle : beside;
    }

    /// <summary>
    /// The user's data folder for the game on this machine: where the platform keeps an application's own files, never
    /// beside the program (an installed or unpacked game may sit in a folder the player cannot write to).
    /// </summary>
    public static string DefaultDataFolder(string appName) =>
        DataFolderFor(appName, CurrentDesktop(), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify), Environment.GetEnvironmentVariable);

    /// <summary>
    /// The data folder rule of each desktop. Linux follows the XDG base directories (XDG_DATA_HOME when it holds an
    /// absolute path, else ~/.local/share); Windows the local, not roaming, application data (%LOCALAPPDATA%), since
    /// saves and logs belong to this machine; macOS ~/Library/Application Support, spelled out rather than left to the
    /// runtime's mapping of the special folders, which has changed between versions.
    /// </summary>
    public static string DataFolderFor(string appName, DesktopOs os, string home, Func<string, string?> variable)
    {
        switch (os)
        {
            case DesktopOs.Windows:
                var local = variable("LOCALAPPDATA");
                return JoinFor(os, IsRootedFor(os, local) ? local! : JoinFor(os, home, "AppData", "Local"), appName);
            case DesktopOs.MacOS:
                return JoinFor(os, home, "Library", "Application Support", appName);
            default:
                var xdg = variable("XDG_DATA_HOME");
                return JoinFor(os, IsRootedFor(os, xdg) ? xdg! : JoinFor(os, home, ".local", "share"), appName);
        }
    }

    /// <summary>The desktop the process runs on; other Unix systems follow the Linux rule.</summary>
    public static DesktopOs CurrentDesktop() =>
        OperatingSystem.IsWindows() ? DesktopOs.Windows : OperatingSystem.IsMacOS() ? DesktopOs.MacOS : DesktopOs.Linux;

    private static char SeparatorFor(DesktopOs os) => os == DesktopOs.Windows ? '\\' : '/';

    private static bool IsRootedFor(DesktopOs os, string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (os != DesktopOs.Windows) return path[0] == '/';
        return path.StartsWith(@"\\", StringComparison.Ordinal) || (path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/');
    }

    // Joined with the target's separator, so the rule of every desktop can be checked on any of them.
    private static string JoinFor(DesktopOs os, string first, params string[] rest)
    {
        char sep = SeparatorFor(os);
        var path = first.TrimEnd(sep, '/');
        foreach (var part in rest) path += sep + part;
        return path;
    }

    /// <param name="settingsInBackground">Write the settings file on a thread of its own, as the game does.</param>
    public static PlatformServices Create(string dataFolder, string assetsFolder, EngineLog log, IUrlOpener? urls = null, string appVersion = "0.0.0", string packageId = "blokvane", bool settingsInBackground = false)
    {
        Directory.CreateDirectory(dataFolder);
        return new PlatformServices
        {
            log = log,
            settings = new JsonSettingsStore(Path.Combine(dataFolder, "settings.json"), log, settingsInBackground),
            resources = new FileResourceStore(assetsFolder),
            web = new HttpWebClient(),
            urls = urls ?? new OsUrlOpener(log),
            device = DeviceInfo.Detect(appVersion, packageId),
            dataFolder = dataFolder,
        };
    }
}
