using Blokvane.Engine;
using Blokvane.Engine.UI;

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

    /// <summary>Presses of the counting button since the last reset.</summary>
    public int pressCount => _pressCount;

    protected override void Awake() => runtime.Time.targetFrameRate = 60;

    protected override void Start() => StartTask(LoadScene());

    private System.Collections.IEnumerator LoadScene()
    {
        yield return new WaitForSeconds(SplashSeconds);
        runtime.LoadScene(Scenes.Game);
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
        SetAdminRights(GetAdminRights() ? TesterSettings.ADMIN_OFF_MARKER : TesterSettings.ADMIN_ON_MARKER);
        if (adminIndicator is null) return;
        adminIndicator.SetActive(true);
        var mark = adminIndicator.GetComponent<Image>();
        if (mark is not null) mark.color = GetAdminRights() ? Color.White : Red;
    }

    /// <summary>Admin mode is on exactly when "admRights" holds the admin-on marker.</summary>
    public static bool GetAdminRights() =>
        GameServices.required.settings.GetInt(ADMIN_RIGHTS_KEY, 0) == TesterSettings.ADMIN_ON_MARKER;

    public static void SetAdminRights(int value) => GameServices.required.settings.SetInt(ADMIN_RIGHTS_KEY, value);
}
