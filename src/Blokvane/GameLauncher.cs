using System.Reflection;
using Blokvane.Engine;

namespace Tarn;

/// <summary>What the command line asked for.</summary>
public sealed class LaunchOptions
{
    public bool headless { get; init; }
    public int frames { get; init; }
    public string? dataFolder { get; init; }
    public string? screenshot { get; init; }
    public string? window { get; init; }
    public string? pointerScript { get; init; }
    public bool autoplay { get; init; }
    public string? frameLog { get; init; }
}

/// <summary>Builds the services and the runtime, registers the scenes and runs the loop.</summary>
public static class GameLauncher
{
    public const string AppName = "Blokvane";
    public const string PackageId = "com.blokvane.game";

    /// <summary>The application's version text, from the assembly's informational version.</summary>
    public static string AppVersion
    {
        get
        {
            var v = typeof(GameLauncher).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
            int plus = v.IndexOf('+', StringComparison.Ordinal);
            return plus >= 0 ? v[..plus] : v;
        }
    }

    public static int Launch(LaunchOptions options)
    {
        var dataFolder = options.dataFolder ?? PlatformFactory.DefaultDataFolder(AppName);
        var log = new EngineLog();
        try
        {
            Directory.CreateDirectory(dataFolder);
            log.AttachFile(Path.Combine(dataFolder, "blokvane.log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot use the data folder {dataFolder}: {e.Message}");
            return 2;
        }
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            var file = CrashReporter.Write(dataFolder, (Exception)e.ExceptionObject, log);
            Console.Error.WriteLine($"Blokvane crashed; details in {file}");
        };
        log.Info($"{AppName} {AppVersion} starting; data folder {dataFolder}");
        // Settings are written on a thread of their own: a save's flush to disk must not cost a frame. The services are
        // made on another thread while this one opens the window (Raylib wants its window on the main thread).
        var pending = Task.Run(() => PlatformFactory.Create(dataFolder, PlatformFactory.DefaultAssetsFolder, log, null, AppVersion, PackageId, settingsInBackground: true));
        PlatformServices? services = null;
        PlatformServices Services() => services ??= pending.GetAwaiter().GetResult();
        try
        {
            if (options.headless)
            {
                Services();
                if (options.frames <= 0)
                {
                    Console.Error.WriteLine("--headless needs --frames N (a number of frames above 0).");
                    return 2;
                }
                IBackend backend = new HeadlessBackend();
                if (options.autoplay) backend = new Tarn.AutoPlay.AutoPlayBackend(backend);
                var runtime = new Runtime(backend, new ManualClock(), Services());
                (backend as Tarn.AutoPlay.AutoPlayBackend)?.Attach(runtime);
                using (var frameLog = OpenFrameLog(options, runtime))
                {
                    if (options.frameLog is not null && frameLog is null) return 2;
                    Boot(runtime);
                    runtime.Run(options.frames);
                    CloseFrameLog(frameLog, log);
                }
                log.Info($"Ran {options.frames} frames headless.");
                return log.errorCount == 0 ? 0 : 1;
            }
            return WindowLauncher.Run(options, log, Services);
        }
        catch (Exception e)
        {
            var file = CrashReporter.Write(dataFolder, e, log);
            Console.Error.WriteLine($"Blokvane stopped on an error: {e.Message} (details in {file})");
            return 1;
        }
        finally
        {
            // The last settings change reaches the file before the process ends.
            if (services is null && pending.IsCompletedSuccessfully) services = pending.Result;
            (services?.settings as IDisposable)?.Dispose();
            log.Dispose();
        }
    }

    /// <summary>The frame log asked for with --frame-log, attached to the runtime's frame timer; null when none.</summary>
    internal static Blokvane.Engine.Diagnostics.FrameLog? OpenFrameLog(LaunchOptions options, Runtime runtime)
    {
        if (options.frameLog is null) return null;
        try
        {
            var frameLog = Blokvane.Engine.Diagnostics.FrameLog.Create(options.frameLog);
            runtime.frameTimer.sink = frameLog;
            return frameLog;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Error($"--frame-log {options.frameLog}: {e.Message}");
            return null;
        }
    }

    /// <summary>Writes the frame log's summary and shows it on the console and in the log.</summary>
    internal static void CloseFrameLog(Blokvane.Engine.Diagnostics.FrameLog? frameLog, EngineLog log)
    {
        if (frameLog is null) return;
        frameLog.Dispose();
        log.Info($"Frame log: {frameLog.summary}");
        Console.WriteLine(frameLog.summary);
    }

    /// <summary>Resets every static of the game, registers the scenes and loads the boot scene.</summary>
    public static void Boot(Runtime runtime)
    {
        GameStart.Prepare(runtime);
        Scenes.Register(runtime);
        runtime.LoadSceneNow(Scenes.Boot);
    }
}
