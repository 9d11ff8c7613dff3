using Blokvane.Engine;
using Blokvane.Engine.Raylib;
using Tarn;

namespace Blokvane.Window.Tests;

/// <summary>One window for all window tests: Raylib keeps one per process. Each test builds its own runtime on it.</summary>
public sealed class WindowFixture : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "blokvane-window-" + Guid.NewGuid().ToString("N"));
    private RaylibBackend? _backend;

    public EngineLog log { get; } = new() { quiet = true };

    /// <summary>The window, opened on first use (a skipped run never opens one).</summary>
    public RaylibBackend backend => _backend ??= RaylibBackend.Open(new WindowSettings { vsync = false, title = Title }, log);

    /// <summary>A title of its own, so xdotool finds this window and not a game started by another test.</summary>
    public const string Title = "Blokvane window tests";

    /// <summary>A fresh runtime on the window with its own data folder and a manual clock.</summary>
    /// <param name="wrap">Puts something between the runtime and the window, a backend that keeps the focus, say.</param>
    /// <param name="dataFolder">The data folder, when the test prepared one; a fresh one of the fixture's otherwise.</param>
    public Runtime NewRuntime(Func<IBackend, IBackend>? wrap = null, string? dataFolder = null)
    {
        var services = PlatformFactory.Create(dataFolder ?? Path.Combine(_folder, Guid.NewGuid().ToString("N")), PlatformFactory.DefaultAssetsFolder, log, new RecordingUrlOpener());
        return new Runtime(wrap is null ? backend : wrap(backend), new ManualClock(), services);
    }

    /// <summary>
    /// A new runtime booted into the game scene on a level, as a save whose level order names only that level starts
    /// it (the tutorial on a first start). Its window counts as focused: another test's game may take the X focus at
    /// any time, and an unfocused game pauses, which would freeze what these tests look at.
    /// </summary>
    public Runtime BootLevel(string level)
    {
        var runtime = NewRuntime(w => new FocusedWindow(w));
        GameStart.IntoLevel(runtime, level);
        return runtime;
    }

    /// <summary>
    /// A path for a test's picture in this run's own folder, which goes with the fixture: nothing of a run is left in
    /// the system's temporary folder, and two runs never write the same file.
    /// </summary>
    public string ShotPath(string name) => Path.Combine(Directory.CreateDirectory(Path.Combine(_folder, "shots")).FullName, name);

    /// <summary>Runs frames, capturing the last.</summary>
    public ScreenCapture Capture(Runtime runtime, int frames = 3, string? path = null)
    {
        for (int i = 0; i < frames - 1; i++) runtime.RunFrame();
        backend.RequestScreenshot(path);
        runtime.RunFrame();
        return backend.lastCapture!;
    }

    public void Dispose()
    {
        _backend?.Dispose();
        log.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}
