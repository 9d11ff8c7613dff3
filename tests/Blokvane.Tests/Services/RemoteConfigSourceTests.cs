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
    public async Task Without_an_address_the_analytics_fetch_logs_nothing_and_the_defaults_serve()
    {
        var lines = new List<string>();
        _game.log.LineWritten += line => { lock (lines) lines.Add(line.text); };
        _game.BootGameScene();
        var source = Assert.IsType<RemoteConfigSource>(AnalyticsManager.remoteConfig);
        // The start-up's own fetch runs on a worker; one more, waited for, takes the same path to its outcome.
        await AnalyticsManager.FetchDataAsync().WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);
        Assert.Equal(RemoteFetchStatus.Success, source.lastFetchInfo.status);
        lock (lines) Assert.DoesNotContain(lines, l => l.Contains("Remote configuration", StringComparison.Ordinal));
        Assert.Equal("10", RemoteConfig.current!.GetValue("grid_size"));
    }
}
