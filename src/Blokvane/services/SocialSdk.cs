namespace Tarn;

/// <summary>The social service: started at launch, told of app activations, and reporting the game's visibility.</summary>
public interface ISocialSdk
{
    bool isInitialized { get; }

    /// <summary>Starts the service; <paramref name="onInitComplete"/> follows, and <paramref name="onVisibilityChanged"/> is
    /// called with false when the game is hidden and true when it is shown again.</summary>
    void Init(Action onInitComplete, Action<bool> onVisibilityChanged);

    void ActivateApp();
}

/// <summary>
/// The desktop social service: start-up and activations are written to the log, and the game counts as hidden
/// while the window is minimised or has lost focus (<see cref="ReportWindowVisible"/>, fed by <see cref="SocialFocusWatcher"/>).
/// </summary>
public sealed class DesktopSocialSdk(EngineLog log) : ISocialSdk
{
    private Action<bool>? _visibility;

    public bool isInitialized { get; private set; }

    public int activations { get; private set; }

    public void Init(Action onInitComplete, Action<bool> onVisibilityChanged)
    {
        _visibility = onVisibilityChanged;
        isInitialized = true;
        log.Info("Social SDK initialised (desktop: visibility follows the window focus).");
        onInitComplete();
    }

    public void ActivateApp()
    {
        activations++;
        log.Info("Social SDK: app activated.");
    }

    /// <summary>The window became visible (true) or hidden (false).</summary>
    public void ReportWindowVisible(bool shown) => _visibility?.Invoke(shown);
}
