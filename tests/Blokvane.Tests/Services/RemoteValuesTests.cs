/*
 * Checks how RemoteValues turns the strings of RemoteConfig.current into typed static values, and
 * what it uses when a string is missing or unreadable. A test usually installs a service through
 * Remote, calls SetRemoteValues or one narrower step, and reads the static properties;
 * AssertDefaults holds the built-in values that several tests share. Level orders take a longer
 * way: a version gate decides whether the remote text is copied to the settings, and the order in
 * play comes from that copy or from the built-in list. The harness supplies the settings and the
 * log that RemoteValues writes to.
 */
using Blokvane.Engine;
using Tarn;

namespace Blokvane.Tests.Services;

/// <summary>Typed remote values, their built-in defaults, the theme sets and the version-gated level orders.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class RemoteValuesTests : IDisposable
{
    private const string DefaultTheme = "#FFFF01,#FFAF1C,#353535,#B5B5B5";
    private static readonly string DefaultOrder = RemoteValues.DefaultLevelOrder;

    private readonly GameHarness _h = new();

    /// <summary>
    /// Prepare leaves a ready service in RemoteConfig.current. The test of the shipped defaults
    /// reads that one as it stands, so it must not call Remote first.
    /// </summary>
    public RemoteValuesTests() => GameStart.Prepare(_h.runtime);

    public void Dispose() => _h.Dispose();

    /// <summary>A service that answers exactly these values.</summary>
    private static void Remote(Dictionary<string, string> values)
    {
        // The service gets a quiet log of its own, which keeps its messages apart from those of
        // RemoteValues that the tests look for in _h.log.
        var service = new RemoteConfigService(new EngineLog { quiet = true }, Path.Combine(Path.GetTempPath(), "unused-" + Guid.NewGuid().ToString("N")));
        service.SetDefaults(values);
        RemoteConfig.current = service;
    }

    /// <summary>
    /// With shippedThemes the themes come from the shipped configuration and differ from each
    /// other; without it each member of both sets is the one built-in theme. The other values must
    /// agree in both cases.
    /// </summary>
    private static void AssertDefaults(bool shippedThemes = false)
    {
        Assert.Equal(13.5f, RemoteValues.ControllerFlow);
        Assert.True(RemoteValues.ControllerCanLock);
        Assert.True(RemoteValues.ControllerEasyUnlock);
        Assert.Equal(1.0f, RemoteValues.GridSize);
        Assert.Equal(1.0f, RemoteValues.FriendBlockSize);
        Assert.Equal(5.0f, RemoteValues.GridLineThickness);
        Assert.True(RemoteValues.ShadowsActive);
        Assert.Equal(150, RemoteValues.InterstitialCooldown);
        Assert.Equal(30, RemoteValues.AdIntervalChange);
        Assert.Equal(240, RemoteValues.MaxAdInterval);
        Assert.Equal(20, RemoteValues.InitialNoAd);
        Assert.Equal("#10B300,#FFFFFF,#4EEF0D,#353535,#6DC1FD", RemoteValues.TutorialTheme);
        Assert.Equal(new Color(1, 1, 1 / 255f), RemoteValues.AdminTheme!.FriendColor);
        Assert.Equal(DefaultOrder.Split('|'), RemoteValues.LevelOrder);
        Assert.Equal(22, RemoteValues.BossLevelOrder.Length);
        Assert.Equal("944", RemoteValues.BossLevelOrder[0]);
        Assert.Equal([99999999], RemoteValues.BossLevelIntervals);
        if (shippedThemes)
        {
            // The shipped defaults give every theme of the two sets its own colours.
            Assert.Equal(5, RemoteValues.Themes.Count);
            Assert.Equal(2, RemoteValues.BossThemes.Count);
            // Themes that had fallen back to the built-in one would share its background, and the
            // distinct count would drop below five.
            Assert.Equal(5, RemoteValues.Themes.Select(t => t.BackgroundColor).Distinct().Count());
            return;
        }
        // Without remote themes the built-in member list still has five entries, and each resolves
        // to the same colours: #FFAF1C gives 1, 175/255, 28/255 for the enemy.
        foreach (var themes in new[] { RemoteValues.Themes, RemoteValues.BossThemes })
        {
            Assert.Equal(5, themes.Count);
            Assert.All(themes, t =>
            {
                Assert.Equal(new Color(1, 175 / 255f, 28 / 255f), t.EnemyColor);
                Assert.Equal(new Color(0xB5 / 255f, 0xB5 / 255f, 0xB5 / 255f), t.BackgroundColor);
            });
        }
    }

    [Fact]
    public void A_service_that_is_not_ready_gives_every_built_in_default()
    {
        RemoteConfig.current = new RemoteConfigService(_h.log, Path.Combine(_h.host.dataFolder, "none.json"));
        // This service was given no defaults, which is what leaves it not ready.
        Assert.False(RemoteConfig.current.isReady);
        RemoteValues.SetRemoteValues();
        AssertDefaults();
        // Falling back for want of a ready service is a normal state and must not be logged as an
        // error.
        Assert.Equal(0, _h.log.errorCount);
    }

    [Fact]
    public void No_service_at_all_also_gives_the_defaults()
    {
        RemoteConfig.current = null;
        RemoteValues.SetRemoteValues();
        AssertDefaults();
    }

    [Fact]
    public void The_shipped_remote_defaults_hold_every_key_with_the_built_in_values_and_five_themes()
    {
        // Uses the service that the constructor's Prepare installed. The keys are checked first,
        // because a missing one would be hidden by a built-in default of the same value.
        Assert.True(RemoteConfig.current!.isReady);
        foreach (var key in new[]
        {
            "app_version", "modify_version", "png_level_order", "png_boss_level_order", "boss_level_interval", "theme_admin",
            "theme_tutorial", "active_theme_set", "active_boss_theme_set", "theme_set_03", "theme_set_90", "theme_30", "theme_34",
            "controller_type", "controller_flow", "grid_size", "grid_line_thickness", "friend_block_size", "shadows_active",
            "interstitial_cooldown", "ad_interval_change", "max_ad_interval", "initial_noad",
        })
            Assert.NotEmpty(RemoteConfig.current.GetValue(key));
        RemoteValues.SetRemoteValues();
        AssertDefaults(shippedThemes: true);
        Assert.Equal(0, _h.log.errorCount);
    }

    [Theory]
    [InlineData("On ", true)]
    [InlineData(" TRUE", true)]
    [InlineData("1", true)]
    [InlineData("yes", false)]
    [InlineData("", false)]
    [InlineData("0", false)]
    public void Shadows_read_as_true_only_for_true_on_and_1(string text, bool expected)
    {
        Remote(new() { ["shadows_active"] = text });
        // The fallback passed in is true, so the false cases show that unknown or empty text reads
        // as false and does not bring the fallback into play.
        Assert.Equal(expected, RemoteValues.GetBoolValue("shadows_active", true));
    }

    /// <summary>
    /// Spaces are trimmed and the integer is divided by ten, so " 30 " gives 3.0. "1.5" is no
    /// integer and gives the default 1.0, not 0.15.
    /// </summary>
    [Theory]
    [InlineData("12", 1.2f)]
    [InlineData(" 30 ", 3.0f)]
    [InlineData("twelve", 1.0f)]
    [InlineData("", 1.0f)]
    [InlineData("1.5", 1.0f)]
    public void Grid_size_is_the_remote_integer_in_tenths_or_the_default(string text, float expected)
    {
        Remote(new() { ["grid_size"] = text });
        RemoteValues.SetRemoteValues();
        Assert.Equal(expected, RemoteValues.GridSize);
    }

    /// <summary>
    /// Types below 1 never lock, 1 locks with easy unlocking, and 2 locks without it. The flow of
    /// 200 is read in the same call and becomes 20.
    /// </summary>
    [Theory]
    [InlineData("-1", false, false)]
    [InlineData("0", false, false)]
    [InlineData("1", true, true)]
    [InlineData("2", true, false)]
    public void Controller_type_decides_locking(string type, bool canLock, bool easyUnlock)
    {
        Remote(new() { ["controller_type"] = type, ["controller_flow"] = "200" });
        RemoteValues.ConfigureController();
        Assert.Equal(canLock, RemoteValues.ControllerCanLock);
        Assert.Equal(easyUnlock, RemoteValues.ControllerEasyUnlock);
        Assert.Equal(20f, RemoteValues.ControllerFlow);
    }

    /// <summary>
    /// The gate opens if the app is exactly the last version, or if its weighted number reaches
    /// that of the modify version. In the first case 120 is below 130, so equality with the last
    /// version alone opens it.
    /// </summary>
    [Theory]
    [InlineData("1.2.0", "1.3.0", "1.2.0", true)] // the app is the last version
    [InlineData("1.4.0", "1.3.0", "1.2.5", false)] // 125 < 130
    [InlineData("1.4.0", "1.3.0", "1.3.0", true)]
    [InlineData("9.0.0", "9.0.0", "0.1.0", false)] // the built-in versions keep every released app on its own order
    [InlineData("2.0.0", "1.10.0", "2.0.0", true)]
    public void Version_gate(string last, string modify, string actual, bool passes) =>
        Assert.Equal(passes, RemoteValues.VersionGatePasses(last, modify, actual));

    /// <summary>
    /// Parts weigh 100, 10 and 1 and are not limited to one digit: 1.10.0 is 100 + 100 + 0 = 200,
    /// the same as 2.0.0. A lone part counts as units, so "3" is 3 and not 300.
    /// </summary>
    [Theory]
    [InlineData("9.0.0", 900)]
    [InlineData("1.10.0", 200)]
    [InlineData("2.0.0", 200)]
    [InlineData("1.2.5", 125)]
    [InlineData("3", 3)]
    public void Version_parts_are_weighted_as_single_digits(string version, int number) =>
        Assert.Equal(number, RemoteValues.VersionNumber(version, "test"));

    [Fact]
    public void A_version_that_is_no_number_closes_the_gate_and_says_why()
    {
        // The app and the modify version are both 100, which would open the gate by number, so it
        // is the unreadable last version that closes it.
        Assert.False(RemoteValues.VersionGatePasses("1.x.0", "1.0.0", "1.0.0"));
        Assert.True(_h.log.Contains("Invalid conversion: string (\"x\") to int (last version)"));
    }

    [Fact]
    public void The_order_is_copied_only_through_an_open_gate_and_a_closed_one_keeps_the_last_copy()
    {
        // The app version is read through this delegate. Setting it to the last version sent below
        // opens the gate for the first pass.
        RemoteValues.appVersion = () => "1.3.0";
        Remote(new()
        {
            ["app_version"] = "1.3.0",
            ["modify_version"] = "1.3.0",
            ["png_level_order"] = " 005 | 004|003 ",
            ["png_boss_level_order"] = "601|600",
            ["boss_level_interval"] = "7",
        });
        RemoteValues.SetRemoteValues();
        Assert.Equal(["005", "004", "003"], RemoteValues.LevelOrder);
        Assert.Equal(["601", "600"], RemoteValues.BossLevelOrder);
        // The settings keep the remote text untouched, spaces included; splitting and trimming
        // happen when the order is read.
        Assert.Equal(" 005 | 004|003 ", _h.settings.GetString("level_order"));
        Assert.Equal("7", _h.settings.GetString("boss_level_interval"));
        Assert.Equal([99999999], RemoteValues.BossLevelIntervals); // the stored interval is not interpreted

        // A newer remote order meant for apps from 1.4.0 on: this app keeps what it had.
        Remote(new() { ["app_version"] = "1.5.0", ["modify_version"] = "1.4.0", ["png_level_order"] = "009|008" });
        RemoteValues.SetRemoteValues();
        // The app is not 1.5.0 and 130 is below 140, so the gate is closed and the order comes
        // from the copy stored by the first pass.
        Assert.Equal(["005", "004", "003"], RemoteValues.LevelOrder);
        Assert.True(_h.log.Contains("009|008")); // the remote order is logged either way
    }

    [Fact]
    public void A_fresh_install_behind_a_closed_gate_plays_the_built_in_order()
    {
        // No versions are sent, so the built-in ones apply and keep the gate closed.
        Remote(new() { ["png_level_order"] = "009|008" });
        RemoteValues.SetRemoteValues();
        Assert.Equal(DefaultOrder.Split('|'), RemoteValues.LevelOrder);
        // The built-in order is used without being stored, so a later open gate is not needed to
        // clear anything.
        Assert.False(_h.settings.HasKey("level_order"));
    }

    [Fact]
    public void Theme_sets_are_read_through_their_ids_in_member_order()
    {
        // The lookup runs in three steps: the active id 07 names theme_set_07, its members 71 and
        // 72 name theme_71 and theme_72, and those hold the colours. The second theme also shows
        // that the # is optional, that F0F means FF00FF, and that a fifth colour is ignored.
        Remote(new()
        {
            ["active_theme_set"] = "07",
            ["theme_set_07"] = "71, 72",
            ["theme_71"] = "#FF0000,#00FF00,#0000FF,#000000",
            ["theme_72"] = "000000,FFFFFF,808080,F0F,#123",
            ["active_boss_theme_set"] = "99",
        });
        RemoteValues.ParseThemeSet();
        Assert.Equal(2, RemoteValues.Themes.Count);
        Assert.Equal(new Color(1, 0, 0), RemoteValues.Themes[0].FriendColor);
        Assert.Equal(new Color(1, 1, 1), RemoteValues.Themes[1].EnemyColor);
        Assert.Equal(new Color(1, 0, 1), RemoteValues.Themes[1].BackgroundColor);
        // An unknown set falls back to the built-in member list, whose themes fall back to the built-in theme.
        Assert.Equal(5, RemoteValues.BossThemes.Count);
    }

    [Fact]
    public void A_broken_remote_theme_is_named_in_the_log_and_replaced_by_the_built_in_theme()
    {
        // Two kinds of failure: theme_30 has only two of the four colours, while theme_admin has
        // four but one cannot be read. Each leaves its own line in the log.
        Remote(new() { ["theme_set_03"] = "30", ["theme_30"] = "#FF0000,#00FF00", ["theme_admin"] = "#FF0000,#00FF00,#0000FF,nope" });
        RemoteValues.SetRemoteValues();
        Assert.Equal(new Color(1, 175 / 255f, 28 / 255f), RemoteValues.Themes[0].EnemyColor);
        Assert.Equal(new Color(1, 1, 1 / 255f), RemoteValues.AdminTheme!.FriendColor);
        Assert.True(_h.log.Contains("Remote value \"theme_30\" is not a theme"));
        Assert.True(_h.log.Contains("Invalid conversion: string (\"nope\") to color"));
    }

    [Fact]
    public void A_theme_takes_its_four_colours_in_order_and_ignores_more()
    {
        var theme = new Theme(" #10B300, #FFFFFF ,#4EEF0D,#353535,#6DC1FD ");
        Assert.Equal(new Color(0x10 / 255f, 0xB3 / 255f, 0), theme.FriendColor);
        Assert.Equal(Color.White, theme.EnemyColor);
        Assert.Equal(new Color(0x35 / 255f, 0x35 / 255f, 0x35 / 255f), theme.BackgroundColor);
        // Theme itself refuses a short list by throwing. The fallback and the log line of the test
        // above are the work of RemoteValues.
        var error = Assert.Throws<ArgumentException>(() => new Theme("#FFFFFF,#000000,#FF0000"));
        Assert.Contains("holds 3 colours", error.Message, StringComparison.Ordinal);
    }
}
