using Blokvane.Engine.Diagnostics;

namespace Blokvane.Engine;

public sealed partial class Runtime
{
    /// <summary>Measures every frame's phases; give it a sink (the frame log) to keep them.</summary>
    public FrameTimer frameTimer { get; } = new();

    /// <summary>Things that can make a frame long without the game asking for it: they are noted where they happen.</summary>
    private void AttachFrameCounters()
    {
        frameTimer.AddCounter("garbage collection", static () => GC.CollectionCount(0));
        if (services.settings is JsonSettingsStore settings) frameTimer.AddCounter("settings save", () => settings.writesRequested);
    }
}
