using System.Text;

namespace Tarn;

/// <summary>
/// Behind the rating panel: five stars, a review field, a rate button that sends four- and five-star players to the
/// store page, and a mail button that opens a support mail with the review and a few device facts.
/// </summary>
public sealed class RateManager : Component
{
    public const string LastRateKey = "lastRate";
    public const string RateStatusKey = "rateStatus";
    public const string SupportMailKey = "support_mail";
    public const string DefaultSupportMail = "support@blokvane.example";

    /// <summary>Where the star digit sits in a star button's name ("StarBtn_0" … "StarBtn_4").</summary>
    public const int StarDigitPosition = 8;

    public Sprite? filledStar;
    public Sprite? emptyStar;

    /// <summary>Colours of selected and unselected stars; the house sprites are shapes, so the colour tells them apart.</summary>
    public Color filledStarColor = new(1f, 0.78f, 0.1f);
    public Color emptyStarColor = new(0.55f, 0.57f, 0.62f);

    /// <summary>Holder of the star images (the star logic uses the pressed button's parent).</summary>
    public Transform? starHolder;

    private string? review;
    private int totalSelectedStars;

    private static ISettingsStore? _settings;

    internal static void ResetStatics() => _settings = null;

    /// <summary>Gives the eligibility rule its settings before the panel is first opened.</summary>
    public static void UseSettings(ISettingsStore settings) => _settings = settings;

    public int selectedStars => totalSelectedStars;

    protected override void Awake() => _settings ??= runtime.services.settings;

    public static int PrefGetLastRate(ISettingsStore s) => s.GetInt(LastRateKey, 0);

    public static void PrefSetLastRate(ISettingsStore s, int level) => s.SetInt(LastRateKey, level);

    public static int PrefGetRateStatus(ISettingsStore s) => s.GetInt(RateStatusKey, 0);

    public static void PrefSetRateStatus(ISettingsStore s, int status) => s.SetInt(RateStatusKey, status);

    /// <summary>The prompt is due only at levels 3, 10 and 20, when no rating was asked yet or the last one allows another elsewhere.</summary>
    public static bool IsCooledDown() => _settings is not null && IsCooledDown(_settings, GameManager.Level);

    public static bool IsCooledDown(ISettingsStore settings, int level)
    {
        if (level is not (3 or 10 or 20)) return false;
        int lastRate = PrefGetLastRate(settings);
        if (lastRate == 0) return true;
        int status = PrefGetRateStatus(settings);
        if (status is 2 or 1) return lastRate != level;
        return false;
    }

    /// <summary>Selects the stars up to the pressed one; its digit is at <see cref="StarDigitPosition"/> of its name.</summary>
    public void OnClickStarButton(SceneObject button)
    {
        var name = button.name;
        if (name.Length <= StarDigitPosition || !char.IsAsciiDigit(name[StarDigitPosition]))
        {
            runtime.Log.Error($"Star button '{name}' has no star digit at position {StarDigitPosition}; the stars stay as they are.");
            return;
        }
        totalSelectedStars = name[StarDigitPosition] - '0' + 1;
        var parent = button.transform.parent;
        if (parent is null) return;
        int count = Math.Min(5, parent.childCount);
        for (int i = 0; i < count; i++)
        {
            var image = parent.GetChild(i).sceneObject.GetComponent<Image>();
            if (image is null) continue;
            bool filled = i < totalSelectedStars;
            image.sprite = filled ? filledStar : emptyStar;
            image.color = filled ? filledStarColor : emptyStarColor;
        }
    }

    /// <summary>The review is taken when editing ends; text typed but not ended is not in the mail.</summary>
    public void OnInputEndReview(InputField input) => review = input.text;

    public void OnClickRateButton()
    {
        if (totalSelectedStars <= 3) return;
        var url = "market://details?id=" + runtime.services.device.packageId;
        if (!runtime.services.urls.Open(url)) runtime.Log.Warning($"The store page could not be opened ({url}); the game goes on.");
    }

    public void SendMail()
    {
        var device = runtime.services.device;
        var subject = MyEscapeURL("Blokvane Support Mail");
        var body = MyEscapeURL((review ?? "") + "\n\n\n" + device.model + "\n" + device.operatingSystem + "\n" + device.systemLanguage + "\n" + "v" + device.appVersion + "\n");
        var url = "mailto:" + SupportAddress() + "?subject=" + subject + "&body=" + body;
        if (!runtime.services.urls.Open(url)) runtime.Log.Warning("The support mail could not be opened; the game goes on.");
    }

    /// <summary>
    /// The support address from the settings; one that could change the mail address's meaning (reserved URL
    /// characters, spaces, no "@") is refused for the build's address.
    /// </summary>
    private string SupportAddress()
    {
        var s = _settings ?? runtime.services.settings;
        if (!s.HasKey(SupportMailKey)) return DefaultSupportMail;
        var v = s.GetString(SupportMailKey);
        int at = v.IndexOf('@', StringComparison.Ordinal);
        bool ok = at > 0 && at < v.Length - 1 && v.IndexOf('@', at + 1) < 0
            && v.All(static c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' or '@' or '+');
        if (ok) return v;
        runtime.Log.Error($"Setting '{SupportMailKey}' is not a plain mail address: '{Quoted.Text(v)}'; the build's address is used.");
        return DefaultSupportMail;
    }

    /// <summary>
    /// Escapes a text's UTF-8 bytes for a URL: a space becomes "%20"; control bytes, bytes above 126 and the reserved
    /// ASCII signs become "%" and two lowercase hexadecimal digits; every other byte is kept.
    /// </summary>
    public static string MyEscapeURL(string url)
    {
        var bytes = Encoding.UTF8.GetBytes(url);
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
        {
            if (b == (byte)' ') sb.Append("%20");
            else if (b < 32 || b > 126 || IsReserved(b)) sb.Append('%').Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append((char)b);
        }
        return sb.ToString();
    }

    private static bool IsReserved(byte b) => b switch
    {
        (byte)'@' or (byte)'&' or (byte)';' or (byte)':' or (byte)'<' or (byte)'>' or (byte)'=' or (byte)'?' or (byte)'"'
            or (byte)'\'' or (byte)'/' or (byte)'\\' or (byte)'!' or (byte)'#' or (byte)'%' or (byte)'+' or (byte)'$'
            or (byte)',' or (byte)'{' or (byte)'}' or (byte)'|' or (byte)'^' or (byte)'[' or (byte)']' or (byte)'`' => true,
        _ => false,
    };

    public static void Rate() { }

    public void CloseAndroidPopup() { }

    public void OnClickSubmitButton() { }

    public void OnInputChangeReview(InputField input) { }
}
