/*
 * Checks how the HTTP clients and the game features built on them end when a HostileServer
 * misbehaves. The first class calls the event collector, the bounded GET and the engine's web
 * client directly, with a short deadline. The second boots a GameHarness, points a setting or the
 * level server address at the server and runs frames until the fetch ends. Both compare the
 * reported failure with the one expected for that Hostility, and most tests also bound the bytes
 * the server could hand over through the shared MaxBytesDrawn.
 */
using Blokvane.Engine;
using Tarn;

namespace Blokvane.Tests.Services;

/// <summary>
/// Every HTTP client of the game against servers that stream for ever, answer slowly, reset, or send garbage: each
/// comes back within its deadline with an answer that names what happened, having read at most its limit.
/// </summary>
public sealed class HostileHttpTests
{
    /// <summary>What a client may have pulled out of a hostile server: its limit plus the sockets' buffers.</summary>
    internal const long MaxBytesDrawn = 48L * 1024 * 1024;

    /// <summary>
    /// Must stay well below the time the Slow server needs: 100 bytes at 100 ms each take about 10
    /// seconds, so a client that waits for the whole body hits this deadline first.
    /// </summary>
    private static readonly TimeSpan ShortDeadline = TimeSpan.FromSeconds(1.5);

    /// <summary>
    /// The first four cases send a complete status line and headers, so they count as answered
    /// whatever the body does. The others fail before a usable status: headers without end and
    /// garbage as NotHttp, silence as a timeout.
    /// </summary>
    [Theory]
    [InlineData(Hostility.EndlessBody, HttpFailure.None)]
    [InlineData(Hostility.HugeLength, HttpFailure.None)]
    [InlineData(Hostility.Slow, HttpFailure.None)]
    [InlineData(Hostility.ResetMidBody, HttpFailure.None)]
    [InlineData(Hostility.EndlessHeaders, HttpFailure.NotHttp)]
    [InlineData(Hostility.Garbage, HttpFailure.NotHttp)]
    [InlineData(Hostility.Reset, HttpFailure.Reset)]
    [InlineData(Hostility.Silent, HttpFailure.Timeout)]
    public async Task The_collector_reads_only_the_status_of_any_answer(Hostility hostility, HttpFailure expected)
    {
        using var server = new HostileServer(hostility);
        using var collector = new HttpEventCollector(ShortDeadline);

        // The outer 20 seconds are only a guard: a client that ignores its own deadline fails the
        // test instead of hanging the run.
        var answer = await collector.PostAsync(new Uri(server.url), "{\"name\":\"a\"}\n").WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken);

        Assert.Equal(expected, answer.failure);
        if (expected == HttpFailure.None) Assert.Equal(200, answer.status);
        Assert.InRange(server.sentBytes, 0, MaxBytesDrawn);
    }

    /// <summary>
    /// Here the body matters, so cases that pass for the collector fail. HugeLength announces
    /// 1073741824 bytes against a limit of 262144, Slow outlasts the deadline, and ResetMidBody
    /// breaks off after 50000 of 100000 bytes.
    /// </summary>
    [Theory]
    [InlineData(Hostility.EndlessBody, HttpFailure.TooLarge)]
    [InlineData(Hostility.HugeLength, HttpFailure.TooLarge)]
    [InlineData(Hostility.EndlessHeaders, HttpFailure.NotHttp)]
    [InlineData(Hostility.Garbage, HttpFailure.NotHttp)]
    [InlineData(Hostility.Reset, HttpFailure.Reset)]
    [InlineData(Hostility.ResetMidBody, HttpFailure.Reset)]
    [InlineData(Hostility.Silent, HttpFailure.Timeout)]
    [InlineData(Hostility.Slow, HttpFailure.Timeout)]
    public async Task A_get_stops_at_its_size_limit_and_its_deadline(Hostility hostility, HttpFailure expected)
    {
        using var server = new HostileServer(hostility);
        using var http = BoundedHttp.CreateClient();

        var answer = await BoundedHttp.GetTextAsync(http, server.url, ShortDeadline, 256 * 1024).WaitAsync(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken);

        Assert.Equal(expected, answer.failure);
        Assert.False(answer.ok);
        // What arrived before the failure is not handed out, so a caller cannot mistake half a
        // body for an answer.
        Assert.Equal("", answer.body);
        Assert.InRange(server.sentBytes, 0, MaxBytesDrawn);
    }

    [Theory]
    [InlineData(Hostility.Reset, "reset")]
    [InlineData(Hostility.ResetMidBody, "reset")]
    [InlineData(Hostility.Garbage, "not HTTP")]
    [InlineData(Hostility.Silent, "timed out")]
    public async Task The_engines_web_get_reports_the_failure_in_words(Hostility hostility, string words)
    {
        using var server = new HostileServer(hostility);
        using var web = new HttpWebClient();

        var request = web.Get(server.url, ShortDeadline, 256 * 1024);
        // The request is polled through isDone rather than awaited. The spin runs on a pool thread
        // and its result is ignored, as the next assertion tells whether the request ended.
        await Task.Run(() => SpinWait.SpinUntil(() => request.isDone, TimeSpan.FromSeconds(20)));

        Assert.True(request.isDone);
        Assert.False(request.result.ok);
        Assert.Contains(words, request.result.error, StringComparison.Ordinal);
    }
}

/// <summary>The game's own fetches against hostile servers: the remote configuration and the tester's level download.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class HostileServerInGameTests : IDisposable
{
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "blokvane-hostile-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder raises DirectoryNotFoundException, which is an IOException, so a test
        // that never created the folder does not fail in its clean-up.
        try { Directory.Delete(_dataFolder, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(Hostility.EndlessBody, "larger than")]
    [InlineData(Hostility.Reset, "reset")]
    [InlineData(Hostility.Garbage, "not HTTP")]
    [InlineData(Hostility.EndlessHeaders, "not HTTP")]
    public void The_remote_configuration_fetch_fails_cleanly_and_the_defaults_serve(Hostility hostility, string words)
    {
        using var server = new HostileServer(hostility);
        using var h = new GameHarness(_dataFolder);
        // The address has to be stored before Boot, since the boot starts the fetch.
        h.settings.SetString(RemoteConfig.URL_SETTINGS_KEY, server.url);
        h.Boot(TestScenes.Minimal);

        Assert.True(h.RunUntil(() => RemoteConfig.current!.lastFetchStatus == FetchStatus.Failure, 20));

        Assert.Contains(words, RemoteConfig.current!.lastFetchFailure, StringComparison.Ordinal);
        // The lookup still answers after the failure, with the default level order.
        Assert.Equal(RemoteValues.DefaultLevelOrder, RemoteConfig.current.GetValue("png_level_order"));
        Assert.InRange(server.sentBytes, 0, HostileHttpTests.MaxBytesDrawn);
    }

    [Theory]
    [InlineData(Hostility.EndlessBody, "A.csv: answer larger than")]
    [InlineData(Hostility.Reset, "A.csv: the connection was reset")]
    [InlineData(Hostility.Garbage, "A.csv: the server's answer is not HTTP")]
    public void The_level_download_drops_the_level_and_the_game_plays_on(Hostility hostility, string message)
    {
        using var server = new HostileServer(hostility);
        using var h = new GameHarness(_dataFolder);
        h.settings.SetInt(SceneTransmission.ADMIN_RIGHTS_KEY, TesterSettings.ADMIN_ON_MARKER);
        h.settings.SetInt("level", 3);
        h.BootGameScene(() => TesterSettings.levelServerAddress = server.url);
        h.RunFrames(3);
        var manager = h.Find<BuildManager>();
        // Counted before the download as the measure for the end of the test: a failed download
        // must leave the running level's blocks in place.
        int blocks = LevelGenerator.friends.Count + LevelGenerator.enemies.Count;

        manager.levelNoInput!.text = "12";
        // The handler is called directly, as the test sets the field's text itself. The loop after
        // it runs frames until the manager no longer reports a download.
        manager.OnInputChangeLevelNo();
        Assert.True(h.RunUntil(() => !manager.isDownloading, 20), "the download did not end");
        h.RunFrames(5);

        Assert.StartsWith(message, manager.messageText!.text, StringComparison.Ordinal);
        // If this flag stayed set, the game would go on as if a custom level were being loaded.
        Assert.False(BuildManager.isLoadingCustomCSV);
        Assert.Equal(blocks, LevelGenerator.friends.Count + LevelGenerator.enemies.Count);
        Assert.InRange(server.sentBytes, 0, HostileHttpTests.MaxBytesDrawn);
    }
}
