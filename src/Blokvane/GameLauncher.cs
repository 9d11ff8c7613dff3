using System.Reflection;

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

    /// <summary>Full screen (true, --fullscreen) or a window (false, --windowed) for this run; null keeps the stored choice.</summary>
    public bool? fullscreen { get; init; }

    /// <summary>File for one CSV line per frame and a summary at exit (--frame-log).</summary>
    public string? frameLog { get; init; }

    /// <summary>Folder for the relative shot paths of the script (default: the current folder).</summary>
    public string? shotsFolder { get; init; }

    /// <summary>The window size, once checked.</summary>
    public (int width, int height)? windowSize { get; internal set; }

    /// <summary>The pointer script, once read and checked, with its shot paths resolved.</summary>
    public PointerScriptFile? script { get; internal set; }

    /// <summary>
    /// A demo or a scripted session: it plays on a data folder of its own (unless one is named), so it never moves
    /// the player's progress or adds to the player's events.
    /// </summary>
    public bool isSession => autoplay || pointerScript is not null;
}

/// <summary>Builds the services and the runtime, registers the scenes and runs the loop.</summary>
public static class GameLauncher
{
    public const string AppName = "Blokvane";
    public const string PackageId = "com.blokvane.game";

    /// <summary>
    /// The whole version text, from the assembly's informational version: X.Y.Z for a tagged release, with "-dev.N"
    /// and the commit after it for any other build (Directory.Build.props makes it from git).
    /// </summary>
    public static string VersionText =>
        typeof(GameLauncher).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>
    /// The release this build is or leads to, as dot-separated numbers only: the remote level order's version gate
    /// weighs each part as a number.
    /// </summary>
    public static string AppVersion => NumericVersion(VersionText);

    /// <summary>The leading MAJOR.MINOR.PATCH of a version text; "0.0.0" when it has none.</summary>
    internal static string NumericVersion(string text)
    {
        int end = text.IndexOfAny(['-', '+']);
        var numeric = end >= 0 ? text[..end] : text;
        var parts = numeric.Split('.');
        return parts.Length == 3 && parts.All(p => p.Length > 0 && p.All(char.IsAsciiDigit)) ? numeric : "0.0.0";
    }

    /// <summary>What a second start on a data folder in use says, before the folder's name.</summary>
    public const string AlreadyRunning = "Blokvane is already running with this data folder";

    public static int Launch(LaunchOptions options)
    {
        try
        {
            LaunchChecks.Check(options);
            if (options.dataFolder is not null) LaunchChecks.CheckDataFolder(options.dataFolder);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        // The game cannot start without its tutorial: a broken install is one line, before any folder is made.
        if (LevelGenerator.TutorialTrouble(new FileResourceStore(PlatformFactory.DefaultAssetsFolder), PlatformFactory.DefaultAssetsFolder) is { } trouble)
        {
            Console.Error.WriteLine($"Blokvane cannot start: {trouble}. Reinstall the game.");
            return 1;
        }
        string? sessionFolder = options.dataFolder is null && options.isSession ? Directory.CreateTempSubdirectory("blokvane-session-").FullName : null;
        var dataFolder = options.dataFolder ?? sessionFolder ?? PlatformFactory.DefaultDataFolder(AppName);
        int code = Launch(options, dataFolder, sessionFolder is not null);
        // A session's folder goes when all went well; after trouble its log and crash file are worth reading.
        if (sessionFolder is not null)
        {
            if (code == 0) TryDelete(sessionFolder);
            else Console.Error.WriteLine($"The session's data (its log) is kept in {sessionFolder}.");
        }
        return code;
    }

    private static int Launch(LaunchOptions options, string dataFolder, bool sessionFolder)
    {
        var log = new EngineLog();
        try
        {
            Directory.CreateDirectory(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot use the data folder {dataFolder}: {e.Message.TrimEnd('.')}. Give another one with --data-dir FOLDER.");
            return 2;
        }
        // Before anything is written there: a second copy on the same folder leaves its files alone.
        using var folderLock = DataFolderLock.TryTake(dataFolder);
        if (folderLock is null)
        {
            Console.WriteLine($"{AlreadyRunning} ({dataFolder}); this copy leaves it alone. Give another folder with --data-dir FOLDER to play a second game at the same time.");
            log.Dispose();
            return 0;
        }
        string? noLogFile = null;
        try
        {
            log.AttachFile(Path.Combine(dataFolder, "blokvane.log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be written is played in without saving (the settings say so on screen).
            noLogFile = e.Message;
        }
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            var error = (Exception)e.ExceptionObject;
            Console.Error.WriteLine($"Blokvane crashed: {error.Message} ({CrashNote(dataFolder, error, log)})");
        };
        log.Info($"{AppName} {VersionText} starting; data folder {dataFolder}");
        if (noLogFile is not null) log.Warning($"The log cannot be written in {dataFolder} ({noLogFile}); it goes to the console only.");
        if (sessionFolder) log.Info($"A {(options.autoplay ? "demo" : "scripted session")} plays on a temporary data folder, so the player's own save is not touched; --data-dir FOLDER keeps its data.");
        // Settings are written on a thread of their own: a save's flush to disk must not cost a frame. The services are
        // made on another thread while this one opens the window (Raylib wants its window on the main thread).
        var pending = Task.Run(() => PlatformFactory.Create(dataFolder, PlatformFactory.DefaultAssetsFolder, log, null, AppVersion, PackageId, settingsInBackground: true));
        PlatformServices? services = null;
        PlatformServices Services()
        {
            if (services is not null) return services;
            services = pending.GetAwaiter().GetResult();
            // A script's settings are in place before the game reads them.
            if (options.script is { } script) Seed(services, script, log);
            return services;
        }
        try
        {
            if (options.headless)
            {
                var size = options.windowSize ?? (1080, 1920);
                IBackend backend = new HeadlessBackend(size.width, size.height);
                if (options.script is { } headlessScript)
                {
                    int shots = headlessScript.shotPaths.Count();
                    if (shots > 0) log.Warning($"A headless run draws nothing: the {shots} shot lines of {options.pointerScript} take no pictures.");
                    backend = new ScriptedBackend(backend, headlessScript.steps);
                }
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
                log.Info(options.frames > 0 && !backend.quitRequested ? $"Ran {options.frames} frames headless." : $"The script ended the session after {runtime.Time.frameCount} frames headless.");
                return log.errorCount == 0 ? 0 : 1;
            }
            return WindowLauncher.Run(options, log, Services);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Blokvane stopped on an error: {e.Message} ({CrashNote(dataFolder, e, log)})");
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

    /// <summary>
    /// The crash file for a fault, or null when none can be written (a read-only data folder): the one line about the
    /// fault must come out either way, never a second fault's trace.
    /// </summary>
    private static string? CrashFile(string folder, Exception error, EngineLog log)
    {
        try
        {
            return CrashReporter.Write(folder, error, log);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException or NotSupportedException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Writes the crash file for a fault and says, for the fault's one line, where it is or that there is none.</summary>
    public static string CrashNote(string folder, Exception error, EngineLog log) =>
        CrashFile(folder, error, log) is { } file ? $"details in {file}" : "no crash file could be written";

    /// <summary>The settings a script starts from, put in place before the game reads them.</summary>
    private static void Seed(PlatformServices services, PointerScriptFile script, EngineLog log)
    {
        foreach (var setting in script.settings)
        {
            if (setting.number is int n) services.settings.SetInt(setting.key, n);
            else services.settings.SetString(setting.key, setting.text);
        }
        if (script.settings.Count > 0) log.Info($"The script set {string.Join(", ", script.settings.Select(s => $"{s.key} = {s.text}"))}.");
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temporary folder left behind costs a little disk until the system clears it.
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
            runtime.frameTimer.tracker = new DraggedFigureTracker(runtime).Read;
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
