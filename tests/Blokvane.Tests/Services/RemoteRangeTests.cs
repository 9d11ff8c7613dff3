/*
 * Feeds RemoteValues one remote number at a time and checks the static property it ends up in. The
 * theory cases go through Remote, which puts a new service in the static RemoteConfig.current,
 * then SetRemoteValues, which reads it, then Field, which picks the property for the key; that
 * order matters because the properties change only when the values are set. The last test goes
 * through the launcher instead, with an activated-values file in a folder of its own, and judges
 * the run by the settings and log it leaves there.
 */
using System.Text.Json;
using Blokvane.Engine;
using Tarn;

namespace Blokvane.Tests.Services;

/// <summary>Every remote number is held to the range its use allows; outside it the default serves and the log says so.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class RemoteRangeTests : IDisposable
{
    private readonly GameHarness _h = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "blokvane-ranges-" + Guid.NewGuid().ToString("N"));

    public RemoteRangeTests() => GameStart.Prepare(_h.runtime);

    public void Dispose()
    {
        _h.Dispose();
        // The theory cases never create the folder, so Delete then throws
        // DirectoryNotFoundException, which is an IOException and is swallowed here.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The text is the raw remote integer, the number is the default in the property's own unit. A
    /// controller_flow of 135 would mean 13.5, while the ad times are not scaled.
    /// </summary>
    public static TheoryData<string, string, float> OutOfRange => new()
    {
        { "controller_flow", "2147483647", 13.5f },
        { "controller_flow", "0", 13.5f },
        { "controller_flow", "-135", 13.5f },
        { "friend_block_size", "0", 1f },
        { "friend_block_size", "400", 1f },
        { "grid_size", "-10", 1f },
        { "grid_line_thickness", "-1", 5f },
        { "interstitial_cooldown", "-30", 150f },
        { "ad_interval_change", "2147483647", 30f },
        { "max_ad_interval", "-1", 240f },
        { "initial_noad", "-5", 20f },
    };

    /// <summary>
    /// The last arm takes whatever key is left, so a new key in the tables needs its own arm or it
    /// is compared with InitialNoAd.
    /// </summary>
    private static float Field(string key) => key switch
    {
        "controller_flow" => RemoteValues.ControllerFlow,
        "friend_block_size" => RemoteValues.FriendBlockSize,
        "grid_size" => RemoteValues.GridSize,
        "grid_line_thickness" => RemoteValues.GridLineThickness,
        "interstitial_cooldown" => RemoteValues.InterstitialCooldown,
        "ad_interval_change" => RemoteValues.AdIntervalChange,
        "max_ad_interval" => RemoteValues.MaxAdInterval,
        _ => RemoteValues.InitialNoAd,
    };

    private void Remote(string key, string text)
    {
        var service = new RemoteConfigService(_h.log, Path.Combine(_h.host.dataFolder, "unused.json"));
        service.SetDefaults(new Dictionary<string, string> { [key] = text });
        RemoteConfig.current = service;
    }

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_value_outside_its_range_falls_back_to_the_default_with_a_line_naming_the_key(string key, string text, float expected)
    {
        Remote(key, text);
        RemoteValues.SetRemoteValues();
        Assert.Equal(expected, Field(key));
        Assert.True(_h.log.Contains($"Remote value \"{key}\" is {text.Trim()}"), $"no line names {key}");
    }

    [Theory]
    [InlineData("controller_flow", "50", 5f)]
    [InlineData("controller_flow", "300", 30f)]
    [InlineData("friend_block_size", "20", 0.2f)]
    [InlineData("interstitial_cooldown", "3600", 3600f)]
    [InlineData("initial_noad", "1000000", 1000000f)]
    public void The_ends_of_a_range_are_taken_as_they_are(string key, string text, float expected)
    {
        Remote(key, text);
        RemoteValues.SetRemoteValues();
        Assert.Equal(expected, Field(key));
        // The flow ends 50 and 300 become 5 and 30, and a block size of 20 becomes 0.2. The count
        // covers the whole log, so the keys this service lacks must not warn either.
        Assert.Equal(0, _h.log.warningCount);
    }

    [Fact]
    public void A_huge_remote_drag_rate_no_longer_freezes_the_demo()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, RemoteConfig.ACTIVATED_FILE), """{"controller_flow": "2147483647"}""");
        // The splash and the tutorial: with the rate taken as it came, the first drag never ended.
        int code = GameLauncher.Launch(new LaunchOptions { headless = true, frames = 1500, autoplay = true, dataFolder = _folder });
        Assert.Equal(0, code);
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(_folder, "settings.json")));
        Assert.True(settings.RootElement.GetProperty("level").GetInt32() >= 0, "the demo did not finish the tutorial");
        Assert.Contains("\"controller_flow\" is 2147483647", File.ReadAllText(Path.Combine(_folder, "blokvane.log")), StringComparison.Ordinal);
    }
}
