using Blokvane.Engine;
using Blokvane.Engine.Raylib;

namespace Tarn;

/// <summary>Opens the game window and runs the game in it until the window closes or the frame count is reached.</summary>
public static class WindowLauncher
{
    /// <summary>Exit code when no window can be opened (no display).</summary>
    public const int NoDisplayExitCode = 3;

    public static int Run(LaunchOptions options, PlatformServices services)
    {
        var log = services.log;
        // Size, script and output paths were checked before the window opens (LaunchChecks).
        var size = options.windowSize;
        var settings = new WindowSettings { width = size?.width ?? 540, height = size?.height ?? 960 };
        RaylibBackend backend;
        try
        {
            backend = RaylibBackend.Open(settings, log);
        }
        catch (NoDisplayException e)
        {
            log.Error($"{e.Message} The game needs a window; --headless --frames N runs it without one.");
            return NoDisplayExitCode;
        }
        using (backend)
        {
            IBackend active = backend;
            if (options.script is { } script) active = new ScriptedBackend(backend, script.steps);
            if (options.autoplay) active = new Tarn.AutoPlay.AutoPlayBackend(active);
            var runtime = new Runtime(active, new StopwatchClock(), services);
            (active as Tarn.AutoPlay.AutoPlayBackend)?.Attach(runtime);
            GameLauncher.Boot(runtime);
            if (options.frames > 0)
            {
                // Run(0) would mean "until the window closes": one frame is only the captured one.
                if (options.frames > 1) runtime.Run(options.frames - 1);
                if (!active.quitRequested)
                {
                    if (options.screenshot is not null) backend.RequestScreenshot(options.screenshot);
                    runtime.RunFrame();
                }
                log.Info($"Ran {runtime.Time.frameCount} frames in the window.");
            }
            else
            {
                runtime.Run();
                log.Info(active.quitRequested && !backend.quitRequested ? "The script ended the session." : "Window closed.");
            }
        }
        return log.errorCount == 0 ? 0 : 1;
    }
}
