/*
 * Checks which ad click events carry an attribution token and which calls leave a line in the
 * event file. AttributionManager is reached through static members, so the constructor resets the
 * game's statics and then builds a new HeadlessHost for each case. The token lookup also works
 * with no set-up, giving the build's defaults, while the other tests call EnsureConfigured with
 * the host's services before they change settings or log anything.
 */
using System.Text.Json;
using Blokvane.Engine;
using Tarn;

namespace Blokvane.Tests.Services;

[Collection(GameStaticsCollection.Name)]
public sealed class AttributionManagerTests : IDisposable
{
    private readonly HeadlessHost _host;

    public AttributionManagerTests()
    {
        GameStatics.ResetAll();
        _host = new HeadlessHost();
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("rewarded-click", AttributionManager.DefaultTokenA)]
    [InlineData("interstitial-click", AttributionManager.DefaultTokenB)]
    [InlineData("lvl12", "")]
    [InlineData("lvl", "")]
    [InlineData("lvlrewarded-click", "")]
    [InlineData("level_event", "")]
    [InlineData("", "")]
    public void Only_the_two_click_events_have_tokens(string name, string token) => Assert.Equal(token, AttributionManager.GetToken(name));

    [Fact]
    public void Tokens_come_from_the_settings_and_a_malformed_one_falls_back_to_the_build()
    {
        AttributionManager.EnsureConfigured(_host.services);
        _host.services.settings.SetString(AttributionManager.TokenAKey, "abc123");
        // Only token B is malformed. Token A still comes from the settings, which shows that each
        // token falls back by itself.
        _host.services.settings.SetString(AttributionManager.TokenBKey, "NOT-A-TOKEN");

        Assert.Equal("abc123", AttributionManager.GetToken("rewarded-click"));
        Assert.Equal(AttributionManager.DefaultTokenB, AttributionManager.GetToken("interstitial-click"));
        Assert.True(_host.services.log.Contains("Setting 'attribution_token_b' is not an attribution token"));
    }

    [Fact]
    public void Events_with_a_token_and_ad_revenue_become_json_lines_and_others_send_nothing()
    {
        AttributionManager.EnsureConfigured(_host.services);
        // The cast also checks that this set-up yields the file-backed service, whose path is read
        // below.
        var file = (AttributionEventFile)AttributionManager.service!;

        // Neither "lvl3" nor "unknown" has a token, so four calls leave two lines: the click
        // first, then the ad revenue, in call order.
        AttributionManager.LogEvent("lvl3");
        AttributionManager.LogEvent("unknown");
        AttributionManager.LogEvent("interstitial-click");
        AttributionManager.TrackAdRevenue(AdImpressionData.Create("u", "Banner", "house", "p", 0.01).jsonRepresentation);

        var lines = File.ReadAllLines(file.path);
        Assert.Equal(2, lines.Length);
        using var ev = JsonDocument.Parse(lines[0]);
        Assert.Equal("event", ev.RootElement.GetProperty("kind").GetString());
        Assert.Equal(AttributionManager.DefaultTokenB, ev.RootElement.GetProperty("token").GetString());
        using var rev = JsonDocument.Parse(lines[1]);
        Assert.Equal(AttributionManager.AdRevenueSource, rev.RootElement.GetProperty("source").GetString());
        Assert.Equal(0.01, rev.RootElement.GetProperty("payload").GetProperty("publisher_revenue").GetDouble());
    }
}
