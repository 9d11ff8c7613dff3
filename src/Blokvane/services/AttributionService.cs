namespace Tarn;

/// <summary>The attribution service: events by token and ad revenue with the impression's JSON payload.</summary>
public interface IAttributionService
{
    void TrackEvent(string token);

    void TrackAdRevenue(string source, string impressionJson);
}
