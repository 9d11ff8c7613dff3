using System.Text.Json;

namespace Tarn;

/// <summary>
/// The desktop analytics service: every event becomes one JSON line in "analytics-events.jsonl" in the data folder,
/// {"time":…,"name":…,"params":[{"name":…,"type":"text"|"int"|"double","value":…}]}, and can be uploaded in batches to
/// the collector named by the setting "analytics_collector_url" (none by default). It has nothing to install, so its
/// dependency check always answers available.
/// </summary>
public sealed class AnalyticsEventFile : EventFile, IAnalyticsService
{
    public const string FileName = "analytics-events.jsonl";
    public const string CollectorUrlKey = "analytics_collector_url";

    public AnalyticsEventFile(string dataFolder, EngineLog log, TimeProvider? time = null, IEventCollector? collector = null)
        : base(dataFolder, FileName, CollectorUrlKey, log, time, collector)
    {
    }

    public Task<AnalyticsDependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(AnalyticsDependencyStatus.Available);

    public void LogEvent(string name) => LogEvent(name, Array.Empty<AnalyticsParameter>());

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => writer.Append(json =>
    {
        json.WriteString("name", name);
        json.WriteStartArray("params");
        foreach (var p in parameters) WriteParameter(json, p);
        json.WriteEndArray();
    });

    private static void WriteParameter(Utf8JsonWriter json, AnalyticsParameter p)
    {
        json.WriteStartObject();
        json.WriteString("name", p.name);
        switch (p.type)
        {
            case AnalyticsParameterType.Integer:
                json.WriteString("type", "int");
                json.WriteNumber("value", p.integer);
                break;
            case AnalyticsParameterType.Double:
                json.WriteString("type", "double");
                // JSON has no NaN or infinity; such a duration is written as null rather than breaking the line.
                if (double.IsFinite(p.number)) json.WriteNumber("value", p.number);
                else json.WriteNull("value");
                break;
            default:
                json.WriteString("type", "text");
                json.WriteString("value", p.text);
                break;
        }
        json.WriteEndObject();
    }
}
