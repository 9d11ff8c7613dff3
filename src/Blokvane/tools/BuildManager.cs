using System.Globalization;

namespace Tarn;

/// <summary>
/// The tester tool of the game scene: an admin button opens a panel where a level number is typed; that level's five
/// tables are then downloaded from the level server and played instead of the shipped ones. The whole tool removes
/// itself unless admin mode was switched on at the splash.
/// </summary>
public sealed partial class BuildManager : Component
{
    /// <summary>Set once downloaded tables replace the shipped ones; it stays set for the rest of the run.</summary>
    public static bool isLoadingCustomCSV;

    /// <summary>The downloaded tables in use by <see cref="Section"/> value; none until a download succeeds.</summary>
    public static string?[] csvTexts = new string?[5];

    /// <summary>Path of the level folders on the level server; the level number and "/A.csv" … "/P.csv" follow.</summary>
    public const string LEVELS_PATH = "/quorvik/sawlevels/";

    /// <summary>The level number the tester types; set in the scene.</summary>
    public InputField? levelNoInput;

    /// <summary>The panel the admin button opens and closes; set in the scene.</summary>
    public SceneObject? adminPanel;

    /// <summary>A short line on the panel: what is loading, what was loaded, or what went wrong; set in the scene.</summary>
    public Text? messageText;

    internal static void ResetStatics()
    {
        isLoadingCustomCSV = false;
        csvTexts = new string?[5];
    }

    protected override void Awake()
    {
        if (!SceneTransmission.GetAdminRights()) runtime.Destroy(sceneObject);
    }

    /// <summary>The admin button: shows or hides the panel.</summary>
    public void BuildButtonOnClick() => adminPanel?.SetActive(!adminPanel.activeSelf);

    /// <summary>
    /// The level-number field was edited: an empty field drops any download; a number is written back with at least
    /// three digits (below 1 counts as 1) and its tables are fetched. Text that is not a whole number starts nothing.
    /// </summary>
    public void OnInputChangeLevelNo()
    {
        if (levelNoInput is null) return;
        var typed = levelNoInput.text.Trim();
        if (typed.Length == 0)
        {
            Reset();
            return;
        }
        if (!int.TryParse(typed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int level))
        {
            ShowMessage($"\"{Quoted.Text(typed, 20)}\" is not a level number");
            return;
        }
        levelNoInput.text = Math.Max(level, 1).ToString("000", CultureInfo.InvariantCulture);
        SetLevel();
    }

    /// <summary>Starts downloading the level in the field from the level server; a download still running is dropped.</summary>
    public void SetLevel()
    {
        if (levelNoInput is null) return;
        StopTask(_download);
        _download = StartTask(ApplyCSVs(TesterSettings.levelServerAddress + LEVELS_PATH + levelNoInput.text));
    }

    /// <summary>
    /// Drops the download in progress and the tables it has fetched so far, and empties the field. Tables already in
    /// use stay: the board is rebuilt from them at every step, so taking them away would leave it nothing to build.
    /// </summary>
    public void Reset()
    {
        StopTask(_download);
        _download = null;
        Array.Clear(_fetched);
        if (levelNoInput is not null) levelNoInput.text = "";
    }

    /// <summary>Hooks for trying ad kinds from the panel; the desktop build has no test ads to ask for, so they do nothing.</summary>
    public void TestAdType0() { }

    public void TestAdType1() { }

    private void ShowMessage(string message)
    {
        if (messageText is not null) messageText.text = message;
    }
}
