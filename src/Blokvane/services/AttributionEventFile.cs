using System.Text.Json;

namespace Tarn;

/// <summary>
/// The desktop attribution service: one JSON line per event in "attribution-events.jsonl" in the data folder,
/// {"time":…,"kind":"event","token":…} or {"time":…,"kind":"ad_revenue","source":…,"payload":{…}}, uploaded in batches
/// to the collector of the setting "attribution_collector_url" (none by default).
/// </summary>
public sealed class AttributionEventFile : EventFile, IAttributionService
{
    public const string FileName = "attribution-events.jsonl";
    public const string CollectorUrlKey = "attribution_collector_url";

    public AttributionEventFile(string dataFolder, EngineLog log, TimeProvider? time = null, IEventCollector? collector = null)
        : base(dataFolder, FileName, CollectorUrlKey, log, time, collector)
    {
    }

    public void TrackEvent(string token) => writer.Append(json =>
    {
        json.WriteString("kind", "event");
        json.WriteString("token", token);
    });

    public void TrackAdRevenue(string source, string impressionJson) => writer.Append(json =>
    {
        json.WriteString("kind", "ad_revenue");
        json.WriteString("source", source);
        json.WritePropertyName("payload");
        // The payload goes in as JSON when it is JSON, else as a text, so a bad payload cannot break the line.
        try
        {
            using var doc = JsonDocument.Parse(impressionJson);
            doc.RootElement.WriteTo(json);
        }
        catch (JsonException)
        {
            json.WriteStringValue(impressionJson);
        }
    });
}
