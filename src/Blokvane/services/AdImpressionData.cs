using System.Globalization;
using System.Text.Json;

namespace Tarn;

/// <summary>
/// What the network tells of one impression, as JSON the way mediation networks send it ("adunit_id", "adunit_format",
/// "network_name", "network_placement_id", "currency", "publisher_revenue"), with the fields the game reads.
/// </summary>
public sealed class AdImpressionData
{
    private AdImpressionData(string json, string adUnitId, string networkName, string networkPlacementId, double? publisherRevenue)
    {
        jsonRepresentation = json;
        this.adUnitId = adUnitId;
        this.networkName = networkName;
        this.networkPlacementId = networkPlacementId;
        this.publisherRevenue = publisherRevenue;
    }

    public string jsonRepresentation { get; }

    public string adUnitId { get; }

    public string networkName { get; }

    public string networkPlacementId { get; }

    /// <summary>Revenue of the impression in the currency of the payload; null when the network did not report one.</summary>
    public double? publisherRevenue { get; }

    public static AdImpressionData Create(string adUnitId, string format, string networkName, string placementId, double? revenue)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("adunit_id", adUnitId);
            json.WriteString("adunit_format", format);
            json.WriteString("network_name", networkName);
            json.WriteString("network_placement_id", placementId);
            json.WriteString("currency", "USD");
            json.WriteString("precision", "publisher_defined");
            if (revenue is double r) json.WriteNumber("publisher_revenue", r);
            json.WriteEndObject();
        }
        return new AdImpressionData(System.Text.Encoding.UTF8.GetString(buffer.ToArray()), adUnitId, networkName, placementId, revenue);
    }

    /// <summary>Reads a payload; a payload that is not a JSON object reads as one without fields.</summary>
    public static AdImpressionData FromJson(string json)
    {
        string unit = "", network = "", placement = "";
        double? revenue = null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                var root = doc.RootElement;
                unit = Text(root, "adunit_id");
                network = Text(root, "network_name");
                placement = Text(root, "network_placement_id");
                if (root.TryGetProperty("publisher_revenue", out var rev))
                {
                    if (rev.ValueKind == JsonValueKind.Number) revenue = rev.GetDouble();
                    else if (rev.ValueKind == JsonValueKind.String && double.TryParse(rev.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) revenue = d;
                }
            }
        }
        catch (JsonException)
        {
        }
        return new AdImpressionData(json, unit, network, placement, revenue);
    }

    private static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}
