using System.Numerics;

namespace Blokvane.Engine;

/// <summary>
/// A runtime without a window, on a manual clock, with a scripted pointer and its own data folder: the harness that
/// tests and benchmarks drive frame by frame.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsFolder;

    public HeadlessHost(string? dataFolder = null, string? assetsFolder = null, int width = 1080, int height = 1920, double frameStep = 1.0 / 60.0)
    {
        _ownsFolder = dataFolder is null;
        this.dataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "blokvane-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(this.dataFolder);
        backend = new HeadlessBackend(width, height);
        clock = new ManualClock(frameStep);
        var log = new EngineLog { quiet = true };
        services = PlatformFactory.Create(this.dataFolder, assetsFolder ?? PlatformFactory.DefaultAssetsFolder, log, new RecordingUrlOpener());
        runtime = new Runtime(backend, clock, services);
    }

    public string dataFolder { get; }

    public HeadlessBackend backend { get; }

    public ManualClock clock { get; }

    public PlatformServices services { get; }

    public Runtime runtime { get; }

    public ScriptedPointer pointer => backend.pointer;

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

    public void Dispose()
    {
        services.log.Dispose();
        if (_ownsFolder)
        {
            try { Directory.Delete(dataFolder, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>Builds the platform services for a data folder and an assets folder.</summary>
public static class PlatformFactory
{
    /// <summary>The assets folder beside the running program.</summary>
    public static string DefaultAssetsFolder => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The user's data folder for the game.</summary>
    public static string DefaultDataFolder(string appName) =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), appName);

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
