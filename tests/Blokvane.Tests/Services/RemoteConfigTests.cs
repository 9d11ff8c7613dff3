/*
 * Tests remote configuration at three levels: the parser of the defaults text, RemoteConfigService
 * fed with ready-made answers, and the whole game booted against a loopback server. Values pass
 * through stages: defaults are registered, a fetch stores its answer, and activation makes that
 * answer win over the defaults and writes it to a file. Later launches read that file, so tests
 * that span launches build a second service or harness on the same data folder. The class belongs
 * to the game statics collection because RemoteConfig.current and RemoteValues are static.
 */
using Blokvane.Engine;
using Tarn;

namespace Blokvane.Tests.Services;

/// <summary>The remote-configuration service: its defaults text, activation kept between launches, and fetching.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class RemoteConfigTests : IDisposable
{
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "blokvane-remote-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some tests never create the folder. The DirectoryNotFoundException this raises is an
        // IOException and is swallowed here.
        try { Directory.Delete(_dataFolder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Defaults_lines_split_at_colons_verbatim()
    {
        var log = new EngineLog { quiet = true };
        // Packs the edge cases into six lines: commas in a value, a blank line, a second colon,
        // spaces with a carriage return, a line without a colon, and a repeated key.
        var text = "theme_30:#FFFF01,#FFAF1C,#353535,#B5B5B5\n\nkey:value:cut\r\ngrid_size: 12 \r\nbroken line\nkey:again\n";
        var defaults = RemoteDefaults.Parse(text, log, "remote-defaults.txt");
        Assert.Equal("#FFFF01,#FFAF1C,#353535,#B5B5B5", defaults["theme_30"]);
        Assert.Equal("value", defaults["key"]); // pieces after a second ':' are dropped, the first value is kept
        // Lines are split at the line feed alone and nothing is trimmed, so the spaces and the
        // carriage return belong to the value.
        Assert.Equal(" 12 \r", defaults["grid_size"]);
        Assert.Equal(3, defaults.Count);
        Assert.True(log.Contains("remote-defaults.txt, line 5: \"broken line\" has no ':'"));
        Assert.True(log.Contains("remote-defaults.txt, line 6: key \"key\" is already defined"));
    }

    [Fact]
    public void Lookups_fail_until_defaults_are_registered_and_activated_values_win_over_them_across_launches()
    {
        // The test does not create the data folder, so activation has to create it before it can
        // write the file.
        var path = Path.Combine(_dataFolder, RemoteConfig.ACTIVATED_FILE);
        var service = new RemoteConfigService(new EngineLog { quiet = true }, path);
        // A lookup before SetDefaults is an error of order and throws a different exception than
        // an unknown key does afterwards.
        Assert.Throws<InvalidOperationException>(() => service.GetValue("grid_size"));
        service.SetDefaults(new Dictionary<string, string> { ["grid_size"] = "10", ["grid_line_thickness"] = "5" });
        Assert.Equal("10", service.GetValue("grid_size"));
        Assert.Throws<KeyNotFoundException>(() => service.GetValue("unknown"));

        service.OnFetchCompleted(new WebResult(true, "{\"grid_size\": \"12\", \"initial_noad\": 3, \"bad\": [1]}", "", 200), "test");
        Assert.Equal(FetchStatus.Success, service.lastFetchStatus);
        Assert.Equal("10", service.GetValue("grid_size")); // fetched, not yet active
        Assert.True(service.ActivateFetched());
        Assert.Equal("12", service.GetValue("grid_size"));
        // The answer holds the number 3, and lookups give it back as text.
        Assert.Equal("3", service.GetValue("initial_noad"));
        // The answer has no such key, so the default still serves: activation lays values over the
        // defaults and does not replace the set.
        Assert.Equal("5", service.GetValue("grid_line_thickness"));

        // A new service on the same path stands for the next launch. It has fetched nothing, so
        // the 12 can only come from the activated file.
        var next = new RemoteConfigService(new EngineLog { quiet = true }, path);
        next.SetDefaults(new Dictionary<string, string> { ["grid_size"] = "10" });
        next.LoadActivated();
        Assert.Equal("12", next.GetValue("grid_size"));
    }

    /// <summary>
    /// All three answers arrive as successful requests with status 200, so the failure must come
    /// from reading the text: an array instead of an object, HTML, and nothing at all.
    /// </summary>
    [Theory]
    [InlineData("[\"not\", \"an object\"]")]
    [InlineData("<html>busy</html>")]
    [InlineData("")]
    public void A_garbage_answer_is_a_failed_fetch_and_the_values_stay(string answer)
    {
        var log = new EngineLog { quiet = true };
        var service = new RemoteConfigService(log, Path.Combine(_dataFolder, RemoteConfig.ACTIVATED_FILE));
        service.SetDefaults(new Dictionary<string, string> { ["grid_size"] = "10" });
        service.OnFetchCompleted(new WebResult(true, answer, "", 200), "http://example.test/rc");
        Assert.Equal(FetchStatus.Failure, service.lastFetchStatus);
        Assert.Contains("http://example.test/rc", service.lastFetchFailure, StringComparison.Ordinal);
        // With no usable answer there is nothing to activate, so the call returns false and no
        // file is written that a later launch would load.
        Assert.False(service.ActivateFetched());
        Assert.Equal("10", service.GetValue("grid_size"));
        Assert.False(File.Exists(service.activatedPath));
    }

    [Fact]
    public void A_corrupt_activated_file_is_reported_once_kept_aside_and_the_defaults_serve()
    {
        Directory.CreateDirectory(_dataFolder);
        var path = Path.Combine(_dataFolder, RemoteConfig.ACTIVATED_FILE);
        // JSON cut off after the colon, as a half-written file would look.
        File.WriteAllText(path, "{ \"grid_size\": ");
        // Two passes on one path act as two launches, each with its own log, so the counts below
        // belong to one launch only.
        for (int launch = 0; launch < 2; launch++)
        {
            var log = new EngineLog { quiet = true };
            var service = new RemoteConfigService(log, path);
            service.SetDefaults(new Dictionary<string, string> { ["grid_size"] = "10" });
            service.LoadActivated();
            Assert.Equal("10", service.GetValue("grid_size"));
            Assert.Equal(0, log.errorCount);
            // The first launch warns and moves the file aside; the second has nothing to say.
            Assert.Equal(launch == 0 ? 1 : 0, log.warningCount);
            // The set-aside copy must hold the broken text unchanged.
            if (launch == 0) Assert.Equal("{ \"grid_size\": ", File.ReadAllText(service.backupPath!));
        }
        Assert.False(File.Exists(path));
    }

    /// <summary>One launch of the game on the shared data folder: boot, first frame, and the fetch if one runs.</summary>
    private static (string levelString, string[] order) LaunchOnce(string dataFolder, string? url, int level)
    {
        // Disposed on return, so a later call starts a new game that shares only the data folder
        // with this one.
        using var h = new GameHarness(dataFolder);
        // Clears an address that an earlier launch on this folder may have stored; otherwise this
        // launch would fetch too.
        if (url is null) h.settings.DeleteKey(RemoteConfig.URL_SETTINGS_KEY);
        else h.settings.SetString(RemoteConfig.URL_SETTINGS_KEY, url);
        h.settings.SetInt("level", level);
        h.Boot(TestScenes.Minimal);
        h.RunFrames(1);
        // Read before waiting for the fetch, so the result shows what the launch started with and
        // not what the answer brought.
        var result = (LevelGenerator.LevelString, RemoteValues.LevelOrder);
        if (url is not null)
            Assert.True(h.RunUntil(() => RemoteConfig.current!.lastFetchStatus is FetchStatus.Success or FetchStatus.Failure));
        return result;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fetched_level_order_changes_the_order_at_the_next_launch_only_through_the_version_gate(bool gatePasses)
    {
        // The gate passes when this app is the last version; otherwise it needs at least the modify version.
        string last = gatePasses ? GameLauncher.AppVersion : "9.0.0";
        using var server = new LoopbackServer(
            $"{{\"png_level_order\": \"007|003|001\", \"app_version\": \"{last}\", \"modify_version\": \"9.0.0\"}}");

        var first = LaunchOnce(_dataFolder, server.url, level: 0);
        Assert.Equal(1, server.requests);
        Assert.Equal("001", first.levelString); // this launch started before the answer came
        Assert.Equal(RemoteValues.DefaultLevelOrder.TrimSplit('|'), first.order);
        Assert.True(File.Exists(Path.Combine(_dataFolder, RemoteConfig.ACTIVATED_FILE)));

        // Closed before the second launch, which also gets no address, so a new order can only
        // come from the activated file.
        server.Dispose();
        var second = LaunchOnce(_dataFolder, null, level: 0);
        if (gatePasses)
        {
            // The fetched text is split at the bars, and level 0 takes the first entry: "007"
            // here, "001" with the default order.
            Assert.Equal(["007", "003", "001"], second.order);
            Assert.Equal("007", second.levelString);
        }
        else
        {
            // The file was written in this case as well, yet the default order is used: 9.0.0 is
            // not this app's version, and the app is below the modify version.
            Assert.Equal(RemoteValues.DefaultLevelOrder.TrimSplit('|'), second.order);
            Assert.Equal("001", second.levelString);
        }
    }

    [Fact]
    public void A_failed_fetch_keeps_the_values_activated_before()
    {
        // This launch only fetches and activates 14, leaving it in the data folder for the failing
        // launch below.
        using (var server = new LoopbackServer("{\"grid_size\": \"14\"}"))
            LaunchOnce(_dataFolder, server.url, level: 0);
        using (var broken = new LoopbackServer("oops", status: 500))
        {
            using var h = new GameHarness(_dataFolder);
            h.settings.SetString(RemoteConfig.URL_SETTINGS_KEY, broken.url);
            h.Boot(TestScenes.Minimal);
            Assert.True(h.RunUntil(() => RemoteConfig.current!.lastFetchStatus == FetchStatus.Failure));
            Assert.Contains("HTTP 500", RemoteConfig.current!.lastFetchFailure, StringComparison.Ordinal);
            Assert.Equal("14", RemoteConfig.current.GetValue("grid_size"));
            // The game's grid size is a tenth of the configured number, so 14 becomes 1.4.
            Assert.Equal(1.4f, RemoteValues.GridSize);
        }
    }

    [Fact]
    public void Without_an_address_nothing_is_fetched_and_the_shipped_defaults_answer()
    {
        using var h = new GameHarness(_dataFolder);
        h.Boot(TestScenes.Minimal);
        h.RunFrames(3);
        // None differs from Failure: no fetch was tried at all, and the scene holds no fetcher
        // object either.
        Assert.Equal(FetchStatus.None, RemoteConfig.current!.lastFetchStatus);
        Assert.Equal(RemoteValues.DefaultLevelOrder, RemoteConfig.current.GetValue("png_level_order"));
        Assert.Null(h.runtime.FindObjectOfType<RemoteConfigFetcher>());
    }
}
