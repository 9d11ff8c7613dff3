using Tarn;

namespace Blokvane.Tests.Services;

/// <summary>Analytics drives the game's own remote configuration: it waits for the boot fetch instead of asking again.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class RemoteConfigSourceTests : IDisposable
{
    private readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_analytics_fetch_reports_the_boot_fetch_and_sends_no_second_request()
    {
        using var server = new LoopbackServer("{\"grid_size\": \"14\"}");
        _game.settings.SetString(RemoteConfig.URL_SETTINGS_KEY, server.url);
        _game.BootGameScene();
        var source = Assert.IsType<RemoteConfigSource>(AnalyticsManager.remoteConfig);
        Assert.True(_game.RunUntil(() => source.lastFetchInfo.status == RemoteFetchStatus.Success));
        _game.RunSeconds(0.5);
        Assert.Equal(1, server.requests);
        Assert.Equal("14", RemoteConfig.current!.GetValue("grid_size"));
        Assert.False(_game.log.Contains("fetch failed"));
    }

    [Fact]
    public void Without_an_address_the_analytics_fetch_says_so_and_the_defaults_serve()
    {
        _game.BootGameScene();
        var source = Assert.IsType<RemoteConfigSource>(AnalyticsManager.remoteConfig);
        Assert.True(_game.RunUntil(() => _game.log.Contains("no remote-configuration address is set")));
        Assert.Equal(RemoteFetchStatus.Failure, source.lastFetchInfo.status);
        Assert.Equal("10", RemoteConfig.current!.GetValue("grid_size"));
    }
}
