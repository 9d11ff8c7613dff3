/*
 * Drives the house-ad overlays in a headless runtime and checks what a player would see and what
 * the log reports. xUnit builds a new instance for each test, so the constructor prepares a fresh
 * host at 2 s of game time with the overlays and the ad manager in place. Tests then bring up an
 * ad, press on it at the centre of a named element through the pointer, and compare the overlay
 * objects, the network's state and the log lines. Game state lives in statics, so the order of
 * setup matters and the class belongs to the collection for tests that use them.
 */
using Blokvane.Engine;
using Blokvane.Engine.UI;
using Tarn;

namespace Blokvane.Tests.Services;

/// <summary>The house-ad overlays driven through the pointer, as a player meets them.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class AdOverlayTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly SceneObject _overlays;
    /// <summary>
    /// Read anew from the static on each use and cast, so a test fails at once if the manager runs
    /// on another kind of network.
    /// </summary>
    private HouseAdsNetwork network => (HouseAdsNetwork)AdManager.network!;

    public AdOverlayTests()
    {
        // Comes before the values below, so that they are set on clean statics and nothing from an
        // earlier test leaks in.
        GameStatics.ResetAll();
        _host = new HeadlessHost(frameStep: 0.25);
        GameManager.Level = 1;
        RemoteValues.InterstitialCooldown = 30;
        RemoteValues.MaxAdInterval = 30;
        AdManager.internetReachable = () => true;
        // The overlays and the manager are created inside one construction block, and the frames
        // start after it ends. The 165 handed to the builder is the strip height that the banner
        // test expects back.
        _host.runtime.BeginConstruction();
        _overlays = AdOverlayBuilder.Build(_host.runtime, () => 165f)!;
        _host.runtime.CreateObject("AdManager").AddComponent<AdManager>();
        _host.runtime.EndConstruction();
        // Gives the banner time to load, and counts towards the 30 s that ShowInterstitial needs.
        _host.RunSeconds(2);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Searches inactive objects too, so a hidden overlay can be checked. The first match wins:
    /// "Close Button" exists in both full-screen ads and this finds the interstitial's, so the
    /// rewarded tests look beneath their own video instead. An unknown name throws.
    /// </summary>
    private SceneObject Find(string name) =>
        _overlays.GetComponentsInChildren<RectTransform>(true).First(r => r.sceneObject.name == name).sceneObject;

    /// <summary>
    /// Presses a place on the screen, not the object itself, so whatever takes input at that point
    /// gets the click, even if the named element is hidden.
    /// </summary>
    private void Click(string name)
    {
        _host.Press(Find(name).GetComponent<RectTransform>()!.canvasRect.center);
        _host.Release();
    }

    /// <summary>
    /// Matches a whole line exactly, anywhere in this host's recent log; it says nothing about when
    /// or how often the line was written.
    /// </summary>
    private bool Logged(string line) => _host.services.log.recent.Any(l => l.text == line);

    [Fact]
    public void The_banner_fills_the_strip_the_camera_keeps_free_at_the_bottom()
    {
        var rect = Find("Banner").GetComponent<RectTransform>()!.canvasRect;

        Assert.True(Find("Banner").activeInHierarchy);
        Assert.Equal(new UiRect(0, 0, 1080, 165), rect);
        Assert.True(Logged("OnAdLoadedEvent: " + AdManager.bannerUnit + " height: 165"));

        Click("Banner");
        Assert.True(Logged("OnAdClickedEvent: " + AdManager.bannerUnit));
    }

    [Fact]
    public void The_interstitial_can_be_closed_only_after_its_delay_and_a_click_on_it_is_a_click()
    {
        ShowInterstitial();
        Assert.True(Find("Interstitial Ad").activeInHierarchy);
        Assert.False(Find("Close Button").activeInHierarchy);
        Assert.Equal("3", Find("Close Countdown").GetComponentInChildren<Text>()!.text);

        Click("Card");
        Assert.True(Logged("************ INTERSTITIAL CLICKED**********"));
        // The overlay has been up for at least 0.75 s by now (one frame and the guard), so 2.5 s
        // more passes a delay of 3 s.
        _host.RunSeconds(2.5);
        Click("Close Button");

        Assert.True(Logged("************INTERSTITIAL CLOSED************"));
        Assert.False(Find("Interstitial Ad").activeInHierarchy);
    }

    /// <summary>
    /// Shows an interstitial (due from 30 s on) and runs one frame, so its overlay is up; unless told otherwise, also
    /// past the half second in which it takes no input.
    /// </summary>
    private void ShowInterstitial(bool pastGuard = true)
    {
        // With the constructor's 2 s this makes 30 s, the cooldown set there. Call it before
        // running other frames if a test depends on exact times.
        _host.RunSeconds(28);
        AdManager.ShowInterstitial();
        _host.RunFrames(1);
        Assert.True(network.interstitialShowing);
        if (pastGuard) _host.RunSeconds(HouseAdsNetwork.InputGuardSeconds);
    }

    // Seconds after the show; the overlay is up a frame (0.25 s) after it, then frames of 0.05 s place the press and
    // the release.
    [Theory]
    [InlineData("Card", 0.3, 0.4, false)]         // pressed and let go in the first half second
    [InlineData("Card", 0.3, 1.0, false)]         // pressed in it, let go after it
    [InlineData("Card", 0.6, 0.7, true)]          // pressed once it is over
    [InlineData("Play Button", 0.3, 0.8, false)]
    [InlineData("Play Button", 0.6, 0.7, true)]
    public void A_press_in_the_interstitials_first_half_second_is_no_click_wherever_it_is_let_go(string where, double press, double release, bool counts)
    {
        ShowInterstitial(pastGuard: false);
        // The show happened one 0.25 s frame ago; press and release are measured from it.
        double shown = _host.runtime.Time.realtimeAsDouble - 0.25;
        var at = Find(where).GetComponent<RectTransform>()!.canvasRect.center;
        // Frames of 0.25 s could not tell 0.3 from 0.4, so the step shrinks once the overlay is
        // up.
        _host.clock.step = 0.05;

        // The 0.05 taken off leaves room for the frame of the press itself. For a press at 0.3,
        // time runs from 0.25 to this point without a further frame and the press lands at 0.3; a
        // release at 0.4 first runs on to 0.35.
        _host.RunSeconds(shown + press - 0.05 - _host.runtime.Time.realtimeAsDouble);
        _host.Press(at);
        _host.RunSeconds(shown + release - 0.05 - _host.runtime.Time.realtimeAsDouble);
        _host.Release();

        Assert.Equal(counts, Logged("************ INTERSTITIAL CLICKED**********"));
        // Its own button closes the ad when the click counts.
        Assert.Equal(where != "Play Button" || !counts, network.interstitialShowing);
    }

    [Fact]
    public void The_rewarded_video_takes_no_click_and_no_close_in_its_first_half_second()
    {
        int rewards = 0;
        AdManager.ShowRewarded(() => rewards++);
        _host.RunFrames(1);
        // Small frames keep the press and release below inside the first half second, which a step
        // of 0.25 would use up.
        _host.clock.step = 0.05;
        var video = Find("Rewarded Video");
        var closeButton = video.GetComponentsInChildren<RectTransform>(includeInactive: true).First(r => r.sceneObject.name == "Close Button");
        var close = closeButton.canvasRect.center;

        // Where the close button will be, and a click on the video itself.
        _host.Press(close);
        _host.Release();
        // Calls the network directly, past the overlay, so the network itself must refuse both
        // during the guard.
        network.ClickRewarded();
        network.CloseRewarded();
        Assert.True(network.rewardedShowing);
        Assert.False(closeButton.sceneObject.activeInHierarchy);
        Assert.False(Logged("*************REWARDED VIDEO CLICKED**********"));

        _host.RunSeconds(HouseAdsNetwork.InputGuardSeconds);
        Assert.True(closeButton.sceneObject.activeInHierarchy);
        Click("Countdown");
        Assert.True(Logged("*************REWARDED VIDEO CLICKED**********"));
        _host.Press(close);
        _host.Release();
        Assert.False(network.rewardedShowing);
        Assert.Equal(0, rewards);
    }

    [Theory]
    [InlineData("Close Button")]  // where the close button appears once the delay is over
    [InlineData("Title")]         // a text of the ad's card: the card is what counts
    [InlineData("backdrop")]      // the plain screen around the card
    public void Only_the_card_of_the_interstitial_counts_as_a_click(string where)
    {
        ShowInterstitial();
        // The close button is still hidden here, but its place can be pressed all the same.
        var at = where == "backdrop" ? new System.Numerics.Vector2(60, 700) : Find(where).GetComponent<RectTransform>()!.canvasRect.center;

        _host.Press(at);
        _host.Release();

        Assert.Equal(where == "Title", Logged("************ INTERSTITIAL CLICKED**********"));
        Assert.True(network.interstitialShowing);
        Assert.False(Logged("************INTERSTITIAL CLOSED************"));
    }

    [Fact]
    public void A_negative_close_delay_is_reported_once_though_the_overlay_reads_it_every_frame()
    {
        _host.services.settings.SetInt(HouseAdsSettings.InterstitialCloseDelayKey, -2);
        ShowInterstitial();
        _host.RunSeconds(2);
        // About 2.75 s after the show the button is still hidden, and at 3.25 s it is there: the
        // value of -2 gives way to a delay of about 3 s instead of letting the ad close at once.
        Assert.False(Find("Close Button").activeInHierarchy);
        _host.RunSeconds(0.5);

        Assert.True(Find("Close Button").activeInHierarchy);
        Assert.Single(_host.services.log.recent, l => l.level == LogLevel.Error && l.text.Contains(HouseAdsSettings.InterstitialCloseDelayKey, StringComparison.Ordinal));
    }

    [Fact]
    public void Play_more_levels_counts_the_click_then_closes_the_interstitial_before_its_delay()
    {
        ShowInterstitial();
        Assert.False(network.interstitialCanClose);

        Click("Play Button");

        var lines = _host.services.log.recent.Select(l => l.text).Where(l => l.Contains("INTERSTITIAL", StringComparison.Ordinal)).ToArray();
        // Comparing the whole array checks the order and that no line comes twice, which Logged
        // cannot do.
        Assert.Equal(["************INTERSTITIAL SUCCESS************", "************ INTERSTITIAL CLICKED**********", "************INTERSTITIAL CLOSED************"], lines);
        Assert.False(network.interstitialShowing);
        Assert.False(Find("Interstitial Ad").activeInHierarchy);
        // The time stamp is that of the closing. The show lies at least 0.75 s back, so a stamp
        // from then would fail at three decimals.
        Assert.Equal((float)_host.runtime.Time.realtimeAsDouble, AdManager.lastInterstitialTime, 3);
    }

    private string TextOf(string element, string under) =>
        Find(under).GetComponentsInChildren<RectTransform>().First(r => r.sceneObject.name == element).GetComponentInChildren<Text>()!.text;

    /// <summary>What the interstitial on the screen shows: its headline, line, button, picture and button colour.</summary>
    private (string headline, string line, string action, string art, Color colour) Card()
    {
        // Single throws unless exactly one picture is visible on the card, so a picture left over
        // from the previous ad fails here.
        var art = Find("Card").GetComponentsInChildren<RectTransform>().Single(r => r.sceneObject.name.EndsWith(" Art", StringComparison.Ordinal)).sceneObject.name;
        return (TextOf("Headline", "Card"), TextOf("Line", "Card"), TextOf("Play Button", "Card"), art, Find("Play Button").GetComponent<Image>()!.color);
    }

    [Theory]
    [InlineData(Language.Chinese)]
    [InlineData(Language.English)]
    public void Interstitials_in_a_row_show_the_house_ads_in_turn_each_with_its_own_words_colour_and_picture(Language language)
    {
        Texts.current = language;
        var seen = new List<(string headline, string line, string action, string art, Color colour)>();
        // Four rounds for three ads: the fourth must bring the first one back.
        for (int i = 0; i < 4; i++)
        {
            AdManager.instance!.ShowTestInterstitial();
            _host.RunFrames(1);
            seen.Add(Card());
            // Passes the close delay; the 1.5 s after closing let the next ad load.
            _host.RunSeconds(3);
            Assert.True(network.CloseInterstitial());
            _host.RunSeconds(1.5);
        }

        for (int i = 0; i < 3; i++)
        {
            var ad = HouseAds.All[i];
            Assert.Equal((Texts.Get(ad.headline, language), Texts.Get(ad.line, language), Texts.Get(ad.action, language), ad.art + " Art", ad.accent), seen[i]);
        }
        // Takes each of the five parts on its own, so two ads that share just a colour or a button
        // text are caught, though their tuples as a whole would differ.
        foreach (var part in new Func<(string, string, string, string, Color), object>[] { c => c.Item1, c => c.Item2, c => c.Item3, c => c.Item4, c => c.Item5 })
            Assert.Equal(3, seen.Take(3).Select(part).Distinct().Count());
        Assert.Equal(seen[0], seen[3]);
    }

    [Fact]
    public void The_banner_makes_way_for_the_next_house_ad_and_speaks_the_language_chosen()
    {
        _host.services.settings.SetInt(HouseAdsSettings.BannerRefreshSecondsKey, 10);
        string first = TextOf("Banner Text", "Banner");
        Assert.Equal(Texts.Get(HouseAds.All[0].banner), first);

        // Long enough for one refresh at 10 s, not for two, so the second ad is due.
        _host.RunSeconds(10);
        Assert.Equal(Texts.Get(HouseAds.All[1].banner), TextOf("Banner Text", "Banner"));
        Texts.current = Language.English;
        // Rewrites the texts in the new language; the banner must stay on the second ad and change
        // its words alone.
        foreach (var t in _host.runtime.FindObjectsOfType<LocalizedText>()) t.Apply();
        Assert.Equal(Texts.Get(HouseAds.All[1].banner, Language.English), TextOf("Banner Text", "Banner"));
    }

    [Fact]
    public void The_rewarded_countdown_shows_its_progress_and_closing_early_grants_nothing()
    {
        int rewards = 0;
        AdManager.ShowRewarded(() => rewards++);
        _host.RunSeconds(2.5);

        var video = Find("Rewarded Video");
        Assert.True(video.activeInHierarchy);
        // Half full after 2.5 s means a video of 5 s; the 2.5 s left are rounded up to the "3" of
        // the countdown.
        Assert.Equal(0.5f, Find("Fill").GetComponent<Image>()!.fillAmount, 2);
        Assert.Equal(Texts.Get(TextId.RewardIn) + "3", Find("Countdown").GetComponentInChildren<Text>()!.text);

        var close = video.GetComponentsInChildren<RectTransform>().First(r => r.sceneObject.name == "Close Button");
        _host.Press(close.canvasRect.center);
        _host.Release();

        Assert.Equal(0, rewards);
        Assert.False(video.activeInHierarchy);
        Assert.True(Logged("*************REWARDED VIDEO CLOSED**********"));
    }
}
