using System.Globalization;

namespace Tarn;

/// <summary>Typed lookups of remote values with their built-in defaults.</summary>
public static partial class RemoteValues
{
    /// <summary>The key's current remote text; any failure of the service (not started, not ready, no such key) gives the default.</summary>
    public static string GetValue(string key, string defaultValue)
    {
        try
        {
            var service = RemoteConfig.current ?? throw new InvalidOperationException("The remote configuration has not started.");
            return service.GetValue(key);
        }
        catch (Exception)
        {
            return defaultValue;
        }
    }

    public static string GetStringValue(string key, string defaultValue) => GetValue(key, defaultValue);

    /// <summary>A 32-bit integer by the current culture's rules; text that does not parse, empty included, gives the default.</summary>
    public static int GetIntValue(string key, int defaultValue)
    {
        var text = GetValue(key, defaultValue.ToString(CultureInfo.CurrentCulture));
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out int value) ? value : defaultValue;
    }

    /// <summary>
    /// <see cref="GetIntValue(string, int)"/> held to the range its use allows: a value outside it is reported with
    /// its key and the default serves instead, so one bad remote number cannot freeze or break play.
    /// </summary>
    public static int GetIntValue(string key, int defaultValue, RemoteRange range)
    {
        int value = GetIntValue(key, defaultValue);
        if (value >= range.min && value <= range.max) return value;
        GameServices.current?.log.Warning($"Remote value \"{key}\" is {value}, outside {range.min} to {range.max} ({range.why}); the default {defaultValue} is used.");
        return defaultValue;
    }

    /// <summary>True exactly for "true", "on" and "1", case and surrounding blanks ignored; every other text is false.</summary>
    public static bool GetBoolValue(string key, bool defaultValue)
    {
        var text = GetValue(key, defaultValue ? "true" : "false").ToLowerInvariant().Trim();
        return text is "true" or "on" or "1";
    }
}
