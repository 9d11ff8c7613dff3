namespace Tarn;

/// <summary>
/// Theme sets: "active_theme_set" and "active_boss_theme_set" name a set, "theme_set_" + id lists its theme ids, and
/// "theme_" + id holds one theme text.
/// </summary>
public static partial class RemoteValues
{
    public static void ParseThemeSet()
    {
        Themes = ReadThemeSet("active_theme_set", DEFAULT_CHOSEN_THEME_SET);
        BossThemes = ReadThemeSet("active_boss_theme_set", DEFAULT_CHOSEN_BOSS_THEME_SET);
    }

    private static List<Theme> ReadThemeSet(string setKey, string defaultSetId)
    {
        var themes = new List<Theme>();
        var setId = GetStringValue(setKey, defaultSetId);
        foreach (var memberId in GetStringValue("theme_set_" + setId, DEFAULT_THEME_SET).TrimSplit(','))
            themes.Add(ReadTheme("theme_" + memberId, DEFAULT_THEME));
        return themes;
    }

    /// <summary>A broken remote theme is reported with its key and replaced by the built-in theme, so play goes on.</summary>
    private static Theme ReadTheme(string key, string defaultTheme)
    {
        var text = GetStringValue(key, defaultTheme);
        try
        {
            return new Theme(text);
        }
        catch (ArgumentException e)
        {
            GameServices.current?.log.Error($"Remote value \"{key}\" is not a theme ({e.Message}); the built-in theme is used.");
            return new Theme(defaultTheme);
        }
    }
}
