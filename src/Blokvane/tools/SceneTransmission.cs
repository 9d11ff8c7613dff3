namespace Tarn;

/// <summary>
/// The boot scene's component: fixes the frame rate, moves on to the game scene after the splash, and carries the
/// hidden admin switch: enough presses of one invisible area, then each press of the other flips admin mode.
/// </summary>
public sealed class SceneTransmission : Component
{
    /// <summary>Game seconds the splash stays up.</summary>
    public const float SplashSeconds = 5f;

    /// <summary>Settings-store key of the admin marker.</summary>
    public const string ADMIN_RIGHTS_KEY = "admRights";

    /// <summary>Shown after a toggle: white while admin mode is on, red when off; set in the scene.</summary>
    public SceneObject? adminIndicator;

    private static readonly Color Red = new(1, 0, 0);

    private int _pressCount;
    private SplashWarmup? _warmup;
    private RemoteConfigService? _config;
    // The splash's own reference to the settings: while the warm-up plays, the game's statics are the copy's.
    private ISettingsStore? _settings;

    /// <summary>
    /// Whether the splash warms the game up while it is shown: the window sets it before the first frame. Headless
    /// runs (the tests) play on the statics the copy would share, and have no frames to keep smooth.
    /// </summary>
    public bool warmUp { get; set; }

    /// <summary>Presses of the counting button since the last reset.</summary>
    public int pressCount => _pressCount;

    protected override void Awake()
    {
        runtime.Time.targetFrameRate = 60;
        _settings = GameServices.required.settings;
    }

    private SceneObject? _stage;

    protected override void Start()
    {
        if (warmUp)
        {
            // A lit cube out of sight in the very first frame: the driver builds its shaders for lit meshes there,
            // before anything is on screen, instead of holding up a frame of the splash later on.
            _stage = Stage();
            runtime.CreateObject("Cube", _stage.transform).AddComponent<Blokvane.Engine.Rendering.MeshRenderer>().mesh = Mesh.Cube;
            StartTask(WarmUp());
        }
        StartTask(LoadScene());
    }

    /// <summary>Far ahead of the splash camera and a thousandth of a unit across: no pixel of what stands on it shows.</summary>
    private SceneObject Stage()
    {
        var stage = runtime.CreateObject("Warm-up Stage");
        stage.transform.position = new System.Numerics.Vector3(0, 0, 50);
        stage.transform.localScale = new System.Numerics.Vector3(0.001f);
        stage.AddComponent<Blokvane.Engine.Rendering.Light>();
        return stage;
    }

    /// <summary>The copy starts after the first frame is up: its compiling would only hold that frame back.</summary>
    private System.Collections.IEnumerator WarmUp()
    {
        yield return null;
        _config = RemoteConfig.current;
        _warmup = SplashWarmup.Start();
        yield return DrawOnce();
    }

    private System.Collections.IEnumerator LoadScene()
    {
        yield return new WaitForSeconds(SplashSeconds);
        HandBack();
        runtime.LoadScene(Scenes.Game);
    }

    /// <summary>
    /// When the copy is done: every mesh and sprite it drew goes through the window's drawing once, one a frame, far
    /// too small to see, with shadows on and then off, so the renderer's shapes are built and the graphics driver has
    /// compiled its shaders for them before the first frame of play. Then the stage goes again.
    /// </summary>
    private System.Collections.IEnumerator DrawOnce()
    {
        while (_warmup is { done: false }) yield return null;
        if (_warmup is null) yield break;
        var warmup = _warmup;
        HandBack();
        var stage = _stage ?? Stage();
        foreach (var mesh in warmup.meshes)
        {
            runtime.CreateObject("Mesh", stage.transform).AddComponent<Blokvane.Engine.Rendering.MeshRenderer>().mesh = mesh;
            yield return null;
        }
        foreach (var sprite in warmup.sprites)
        {
            runtime.CreateObject("Sprite", stage.transform).AddComponent<Blokvane.Engine.Rendering.SpriteRenderer>().sprite = sprite;
            yield return null;
        }
        int quality = runtime.Render.qualityLevel;
        runtime.Render.qualityLevel = quality >= 1 ? 0 : 2;
        yield return null;
        runtime.Render.qualityLevel = quality;
        yield return null;
        runtime.Destroy(stage);
    }

    // A splash left early (a test, a closed window) still hands the statics back before anything else runs.
    protected override void OnDestroy() => HandBack();

    /// <summary>Waits for the copy, if one still holds the statics, and gives them back to this runtime; later calls find nothing to do.</summary>
    private void HandBack()
    {
        _warmup?.Finish(runtime, _config);
        _warmup = null;
    }

    /// <summary>The hidden counting button.</summary>
    public void OnThreeTapButton() => _pressCount++;

    /// <summary>
    /// The hidden toggle button: too few counted presses only start the count over; enough, and admin mode flips. The
    /// count is kept, so every further press flips it again.
    /// </summary>
    public void OnOneTapButton()
    {
        if (_pressCount < TesterSettings.TAP_THRESHOLD)
        {
            _pressCount = 0;
            return;
        }
        var settings = _settings ?? GameServices.required.settings;
        bool on = IsAdmin(settings);
        settings.SetInt(ADMIN_RIGHTS_KEY, on ? TesterSettings.ADMIN_OFF_MARKER : TesterSettings.ADMIN_ON_MARKER);
        if (adminIndicator is null) return;
        adminIndicator.SetActive(true);
        var mark = adminIndicator.GetComponent<Image>();
        if (mark is not null) mark.color = !on ? Color.White : Red;
    }

    /// <summary>Admin mode is on exactly when "admRights" holds the admin-on marker.</summary>
    public static bool GetAdminRights() => IsAdmin(GameServices.required.settings);

    private static bool IsAdmin(ISettingsStore settings) => settings.GetInt(ADMIN_RIGHTS_KEY, 0) == TesterSettings.ADMIN_ON_MARKER;
}
