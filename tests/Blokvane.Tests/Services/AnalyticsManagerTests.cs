/*
 * Checks how AnalyticsManager turns ad impressions and finished levels into named events with
 * typed parameters, and how the remote defaults are parsed, registered and fetched at start-up.
 * The constructor resets the statics, installs a recording service and hands over the host's
 * services, whose settings keep the impression counters and whose log receives the complaints.
 * Tests call the static methods and compare the recorded events; some first replace the service or
 * the remote configuration with their own. Service, configuration and defaults are static, so the
 * class belongs to the collection that keeps such tests from running in parallel.
 */
using System.Text.Json;
using Blokvane.Engine;
using Tarn;

namespace Blokvane.Tests.Services;

[Collection(GameStaticsCollection.Name)]
public sealed class AnalyticsManagerTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly RecordingAnalytics _analytics = new();

    public AnalyticsManagerTests()
    {
        GameStatics.ResetAll();
        _host = new HeadlessHost();
        AnalyticsManager.service = _analytics;
        AnalyticsManager.EnsureConfigured(_host.services);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Type 1 is an interstitial and type 2 a rewarded video, as the event names show. The rows put
    /// milestones at 3, 5 and 10 for rewarded videos and at 10, 20 and 30 for interstitials; their
    /// neighbours, such as 4, 11 or 31, send the plain event alone.
    /// </summary>
    [Theory]
    [InlineData(2, 1, "rewarded_impression")]
    [InlineData(2, 2, "rewarded_impression")]
    [InlineData(2, 3, "rewarded_impression_3,rewarded_impression")]
    [InlineData(2, 4, "rewarded_impression")]
    [InlineData(2, 5, "rewarded_impression_5,rewarded_impression")]
    [InlineData(2, 10, "rewarded_impression_10,rewarded_impression")]
    [InlineData(2, 11, "rewarded_impression")]
    [InlineData(1, 1, "interstitial_impression")]
    [InlineData(1, 9, "interstitial_impression")]
    [InlineData(1, 10, "interstitial_impression_10,interstitial_impression")]
    [InlineData(1, 20, "interstitial_impression_20,interstitial_impression")]
    [InlineData(1, 30, "interstitial_impression_30,interstitial_impression")]
    [InlineData(1, 31, "interstitial_impression")]
    public void The_nth_impression_of_a_kind_sends_its_milestone_first(int type, int nth, string expected)
    {
        // Sends the nth - 1 impressions before the one under test, none at all for nth = 1.
        // Clearing the recorded events leaves the counter in the settings alone, so the next call
        // is still number nth.
        for (int i = 1; i < nth; i++) AnalyticsManager.LogImpression(type, "house", "p");
        _analytics.events.Clear();

        AnalyticsManager.LogImpression(type, "house", "p");

        Assert.Equal(expected.Split(','), _analytics.names);
        var key = type == 2 ? AnalyticsManager.RewardedCountKey : AnalyticsManager.InterstitialCountKey;
        Assert.Equal(nth, _host.services.settings.GetInt(key));
        // The plain impression comes last and carries network and placement. A milestone sent
        // before it has no parameters.
        var impression = _analytics.events[^1];
        Assert.Equal([AnalyticsParameter.Of("network", "house"), AnalyticsParameter.Of("placement_id", "p")], impression.parameters);
        if (_analytics.events.Count == 2) Assert.Empty(_analytics.events[0].parameters);
    }

    [Fact]
    public void A_banner_impression_leaves_both_counters_alone()
    {
        AnalyticsManager.LogImpression(0, "house", "house-banner-01");

        Assert.Equal(["banner_impression"], _analytics.names);
        // Not even a zero is stored: a banner, type 0, must not create the keys.
        Assert.False(_host.services.settings.HasKey(AnalyticsManager.RewardedCountKey));
        Assert.False(_host.services.settings.HasKey(AnalyticsManager.InterstitialCountKey));
    }

    [Fact]
    public void An_impression_of_an_unknown_type_is_not_sent_nameless()
    {
        AnalyticsManager.LogImpression(5, "house", "p");

        // The unknown type is reported in the log instead of being sent as an event.
        Assert.Empty(_analytics.events);
        Assert.True(_host.services.log.Contains("unknown ad type 5"));
    }

    [Fact]
    public void The_level_event_carries_its_four_typed_parameters_in_order_then_the_extras()
    {
        AnalyticsManager.LogLevelEvent(7, "012", true, 12.5, new Dictionary<string, object?> { ["coins"] = "40", ["ratio"] = 0.25, ["mode"] = "boss" });

        var (name, p) = Assert.Single(_analytics.events);
        Assert.Equal("level_event", name);
        // Types are part of the comparison. The level stays text although "012" looks like a
        // number, and true becomes the integer 1. Among the extras, text that reads as a whole
        // number is converted, so "40" arrives as 40, while "boss" stays text.
        Assert.Equal(
            [
                AnalyticsParameter.Of("progress", 7L), AnalyticsParameter.Of("level", "012"), AnalyticsParameter.Of("success", 1L),
                AnalyticsParameter.Of("duration", 12.5), AnalyticsParameter.Of("coins", 40L), AnalyticsParameter.Of("ratio", 0.25),
                AnalyticsParameter.Of("mode", "boss"),
            ], p);
    }

    [Fact]
    public void The_desktop_service_writes_one_typed_json_line_per_event()
    {
        var file = new AnalyticsEventFile(_host.dataFolder, _host.services.log);
        AnalyticsManager.service = file;

        AnalyticsManager.LogLevelEvent(3, "005", false, 4.75);
        AnalyticsManager.LogImpression(2, "house", "house-rewarded-01");

        // Read while the service is still in use, so each event has to be on disk by the time its
        // log call returns.
        var lines = File.ReadAllLines(file.path);
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        var root = first.RootElement;
        Assert.Equal("level_event", root.GetProperty("name").GetString());
        // The time differs from run to run, so it only has to be readable as a date.
        Assert.True(DateTimeOffset.TryParse(root.GetProperty("time").GetString(), out _));
        var ps = root.GetProperty("params").EnumerateArray().ToArray();
        // A JSON string is printed here without its quotes, so the type field is what tells the
        // text 005 from a number.
        Assert.Equal(["progress:int:3", "level:text:005", "success:int:0", "duration:double:4.75"],
            ps.Select(x => $"{x.GetProperty("name").GetString()}:{x.GetProperty("type").GetString()}:{x.GetProperty("value")}"));
        using var second = JsonDocument.Parse(lines[1]);
        Assert.Equal("rewarded_impression", second.RootElement.GetProperty("name").GetString());
    }

    [Fact]
    public void Remote_defaults_keep_whole_theme_lists_skip_empty_lines_and_cut_at_a_second_colon()
    {
        const string text = "png_level_order:001,002,003\n\ntheme_1:#10B300,#FFFFFF,#4EEF0D,#353535,#6DC1FD\nurl:http://x\r\nlast:v";

        RemoteDefaults.Parse(text, AnalyticsManager.defaults, _host.services.log, "remote-defaults");

        // Five lines, one of them empty, give four entries. The value of url ends at its second
        // colon, and the carriage return of that line goes with the part cut off. None of this
        // counts as an error.
        Assert.Equal(4, AnalyticsManager.defaults.Count);
        Assert.Equal("001,002,003", AnalyticsManager.defaults["png_level_order"]);
        Assert.Equal("#10B300,#FFFFFF,#4EEF0D,#353535,#6DC1FD", AnalyticsManager.defaults["theme_1"]);
        Assert.Equal("http", AnalyticsManager.defaults["url"]);
        Assert.Equal("v", AnalyticsManager.defaults["last"]);
        Assert.Equal(0, _host.services.log.errorCount);
    }

    [Fact]
    public void A_carriage_return_stays_in_the_value_and_bad_lines_are_reported_by_number()
    {
        RemoteDefaults.Parse("a:1\r\nno colon here\na:2\n", AnalyticsManager.defaults, _host.services.log, "remote-defaults");

        // Lines are split at the line feed alone, so the carriage return remains part of the
        // value. The later "a:2" does not replace the first value, and the line without a colon
        // adds nothing.
        Assert.Equal("1\r", Assert.Single(AnalyticsManager.defaults).Value);
        // Line numbers in the messages count from 1.
        Assert.True(_host.services.log.Contains("remote-defaults, line 2: \"no colon here\" has no ':'"));
        Assert.True(_host.services.log.Contains("remote-defaults, line 3: key \"a\" is already defined"));
    }

    [Theory]
    [InlineData(RemoteFetchStatus.Success, 1)]
    [InlineData(RemoteFetchStatus.Failure, 0)]
    [InlineData(RemoteFetchStatus.Pending, 0)]
    public async Task Start_up_registers_the_defaults_fetches_at_once_and_activates_only_a_success(RemoteFetchStatus status, int activations)
    {
        // The fake answers the fetch with the status of the row. Defaults are registered and the
        // fetch is made in all three cases; activation follows only a success.
        var config = new RecordingRemoteConfig { answer = status };
        AnalyticsManager.remoteConfig = config;

        await AnalyticsManager.InitAnalytics("controller_flow:135\nmax_ad_interval:30");

        Assert.Equal("135", config.defaults!["controller_flow"]);
        Assert.Equal(TimeSpan.Zero, config.fetchedWith);
        Assert.Equal(activations, config.activations);
    }

    [Fact]
    public async Task Unresolved_dependencies_are_logged_and_nothing_is_registered_or_fetched()
    {
        // Must be set before InitAnalytics, which stops at this status; the two nulls below show
        // that neither the registration nor the fetch was reached.
        _analytics.status = AnalyticsDependencyStatus.UnavailableMissing;
        var config = new RecordingRemoteConfig();
        AnalyticsManager.remoteConfig = config;

        await AnalyticsManager.InitAnalytics("a:1");

        Assert.Null(config.defaults);
        Assert.Null(config.fetchedWith);
        Assert.True(_host.services.log.Contains("Could not resolve all analytics dependencies: UnavailableMissing"));
    }

    [Fact]
    public void The_component_reads_the_remote_defaults_asset_when_the_scene_sets_no_text()
    {
        // The asset has to exist before the component is added. A second host is needed because
        // the one from the constructor was created without this assets folder.
        var assets = Path.Combine(_host.dataFolder, "assets");
        Directory.CreateDirectory(assets);
        File.WriteAllText(Path.Combine(assets, "remote-defaults.txt"), "initial_no_ad:0\n");
        using var host = new HeadlessHost(assetsFolder: assets);

        host.runtime.CreateObject("Analytics").AddComponent<AnalyticsManager>();

        // No frame has run, so the defaults are already filled while the component is being added.
        Assert.Equal("0", AnalyticsManager.defaults["initial_no_ad"]);
    }
}
