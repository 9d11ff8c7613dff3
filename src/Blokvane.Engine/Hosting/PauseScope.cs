namespace Blokvane.Engine;

/// <summary>
/// One reason for the game to stand still, from <see cref="Runtime.Pause"/> until <see cref="End"/>. Scopes nest: the
/// game runs again when the last open one ends. Ending a scope twice does nothing.
/// </summary>
public sealed class PauseScope : IDisposable
{
    private Runtime? _runtime;

    internal PauseScope(Runtime runtime, string reason)
    {
        _runtime = runtime;
        this.reason = reason;
    }

    /// <summary>What paused the game, for logs and tests.</summary>
    public string reason { get; }

    /// <summary>True until the scope ends.</summary>
    public bool isOpen => _runtime is not null;

    public void End()
    {
        var runtime = _runtime;
        if (runtime is null) return;
        _runtime = null;
        runtime.EndPause();
    }

    public void Dispose() => End();
}

/// <summary>
/// Marks an object and everything under it as running while the game is paused: overlays that stand above the
/// stilled game (a full-screen ad, a pause panel) and the drivers behind them. Its presence is what counts.
/// </summary>
public sealed class RunWhilePaused : Component
{
}
