using Blokvane.Engine;

namespace Tarn;

/// <summary>Opens the game window.</summary>
public static class WindowLauncher
{
    public static int Run(LaunchOptions options, PlatformServices services)
    {
        services.log.Error("This build has no window backend yet; run with --headless --frames N.");
        return 2;
    }
}
