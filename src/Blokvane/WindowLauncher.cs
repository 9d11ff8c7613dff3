using Blokvane.Engine.Raylib;

namespace Tarn;

/// <summary>Opens the game window and runs the game in it until the window closes or the frame count is reached.</summary>
public static class WindowLauncher
{
    /// <summary>Exit code when no window can be opened (no display).</summary>
    public const int NoDisplayExitCode = NoDisplayException.ExitCode;

    /// <param name="services">The game's services, asked for once the window is open (they are made meanwhile).</param>
    public static int Run(LaunchOptions options, EngineLog log, Func<PlatformServices> services)
    {
        // Size, script and output paths were checked before the window opens (LaunchChecks). The stored placement is
        // read while the window is still hidden; the services are ready by then, made while it opened.
        bool overridden = options.windowSize is not null || options.fullscreen is not null;
        var settings = new WindowSettings
        {
            size = options.windowSize,
            fullscreen = options.fullscreen,
            storedPlacement = () => WindowMemory.Read(services().settings, log),
        };
        // The same line when the display refuses the window later, inside the window's opening, or goes away in play.
        void NoDisplay(string why) => log.Error($"{why} The game needs a window; --headless --frames N runs it without one.");
        // Without a display nothing more starts: no thread is left compiling while the process ends.
        if (DisplayProbe.WhyNoDisplay() is { } none)
        {
            NoDisplay(none);
            return NoDisplayExitCode;
        }
        // The game's methods compile on a thread of their own while the window opens, not in the frames that first
        // call them.
        // The frame's own path first: the engine, the window backend and Raylib's bindings, then the game.
        JitWarmup.StartForWindow();
        RaylibBackend backend;
        try
        {
            backend = RaylibBackend.Open(settings, log, NoDisplay);
        }
        catch (NoDisplayException e)
        {
            NoDisplay(e.Message);
            return NoDisplayExitCode;
        }
        using (backend)
        {
            IBackend active = backend;
            if (options.script is { } script) active = new ScriptedBackend(backend, script.steps);
            if (options.autoplay) active = new Tarn.AutoPlay.AutoPlayBackend(active);
            var runtime = new Runtime(active, new StopwatchClock(), services());
            (active as Tarn.AutoPlay.AutoPlayBackend)?.Attach(runtime);
            using var frameLog = GameLauncher.OpenFrameLog(options, runtime);
            if (options.frameLog is not null && frameLog is null) return 2;
            GameLauncher.Boot(runtime);
            // Compiled while the splash is up, the game's first scene load, board and cut do not stop the frame.
            if (runtime.FindObjectOfType<SceneTransmission>() is { } splash) splash.warmUp = true;
            var frame = new FirstFrameReport(runtime, log);
            if (options.frames > 0)
            {
                for (long i = 1; i < options.frames && !active.quitRequested; i++) frame.Run();
                if (!active.quitRequested)
                {
                    if (options.screenshot is not null) backend.RequestScreenshot(options.screenshot);
                    frame.Run();
                }
                log.Info($"Ran {runtime.Time.frameCount} frames in the window.");
            }
            else
            {
                while (!active.quitRequested) frame.Run();
                log.Info(active.quitRequested && !backend.quitRequested ? "The script ended the session." : "Window closed.");
            }
            GameLauncher.CloseFrameLog(frameLog, log);
            // What the command line asked for holds for its run only; the place the player left the window is kept.
            if (!overridden) WindowMemory.Write(runtime.services.settings, backend.placement);
        }
        return log.errorCount == 0 ? 0 : 1;
    }

    /// <summary>
    /// Runs frames and, after the first, tells when it was presented: on the monotonic clock (which the start-up
    /// benchmark compares with its own clock at the process's start) and in milliseconds since the process started.
    /// </summary>
    private sealed class FirstFrameReport(Runtime runtime, EngineLog log)
    {
        private bool _reported;

        public void Run()
        {
            runtime.RunFrame();
            if (_reported) return;
            _reported = true;
            long presented = System.Diagnostics.Stopwatch.GetTimestamp();
            double sinceStart = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            log.Info(FormattableString.Invariant($"First frame presented {sinceStart:F0} ms after the process started (monotonic clock {presented})."));
        }
    }
}
