/*
 * Carries an event parameter as a tagged value: each Of overload sets the type and the one field
 * that belongs to it, and ToString goes by that type.
 */
namespace Tarn;

public enum AnalyticsParameterType { Text, Integer, Double }

/// <summary>One typed parameter of an analytics event: text, 64-bit integer or double.</summary>
public readonly record struct AnalyticsParameter(string name, AnalyticsParameterType type, string text, long integer, double number)
{
    public static AnalyticsParameter Of(string name, string value) => new(name, AnalyticsParameterType.Text, value, 0, 0);

    public static AnalyticsParameter Of(string name, long value) => new(name, AnalyticsParameterType.Integer, "", value, 0);

    public static AnalyticsParameter Of(string name, double value) => new(name, AnalyticsParameterType.Double, "", 0, value);

    /// <summary>
    /// Numbers use the invariant culture, so 1.5 prints with a point everywhere; quotes inside a
    /// text are not escaped.
    /// </summary>
    public override string ToString() => type switch
    {
        AnalyticsParameterType.Integer => FormattableString.Invariant($"{name}={integer}"),
        AnalyticsParameterType.Double => FormattableString.Invariant($"{name}={number:R}"),
        _ => $"{name}=\"{text}\"",
    };
}
