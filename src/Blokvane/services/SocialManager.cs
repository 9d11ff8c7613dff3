namespace Tarn;

/// <summary>
/// Starts the social service once per process and reports an app activation. While the service says the game is
/// hidden, game time stands still; it runs at normal speed again when the game is shown.
/// </summary>
public sealed class SocialManager : Component
{
    public static SocialManager? instance;

    /// <summary>The service; the desktop one unless a test put another in.</summary>
    public static ISocialSdk? sdk;

    internal static void ResetStatics()
    {
        instance = null;
        sdk = null;
    }

    protected override void Awake()
    {
        if (instance is null)
        {
            instance = this;
            runtime.DontDestroyOnLoad(sceneObject);
            sceneObject.AddComponent<SocialFocusWatcher>();
        }
        else
        {
            runtime.Destroy(sceneObject);
        }
        var social = sdk ??= new DesktopSocialSdk(runtime.Log);
        if (social.isInitialized) social.ActivateApp();
        else social.Init(OnInitComplete, OnVisibilityChanged);
    }

    private void OnInitComplete()
    {
        if (sdk is { isInitialized: true } s) s.ActivateApp();
        else runtime.Log.Error("Failed to initialize the social SDK.");
    }

    private void OnVisibilityChanged(bool isGameShown) => runtime.Time.timeScale = isGameShown ? 1f : 0f;
}

/// <summary>Tells the desktop social service when the window loses or regains focus (checked every frame).</summary>
public sealed class SocialFocusWatcher : Component
{
    private bool _hadFocus = true;

    protected override void Update()
    {
        bool focus = runtime.backend.hasFocus;
        if (focus == _hadFocus) return;
        _hadFocus = focus;
        (SocialManager.sdk as DesktopSocialSdk)?.ReportWindowVisible(focus);
    }
}
