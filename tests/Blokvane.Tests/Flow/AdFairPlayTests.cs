using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.UI;
using Blokvane.Tests.Services;
using Blokvane.Tests.Tools;
using Tarn;

namespace Blokvane.Tests.Flow;

/// <summary>
/// Full-screen ads in the real game, headless, played through the pointer: the game stands still behind them, the
/// first click after one lands where it was aimed, a tap meant for the panel before one is never a click on it, and
/// the HUD answers while the board waits for the first touch.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class AdFairPlayTests : IDisposable
{
    private const string Clicked = "************ INTERSTITIAL CLICKED**********";

    private readonly GameHarness _game = new();
    private readonly RecordingAnalytics _analytics = new();
    private readonly RecordingAttribution _attribution = new();

    public void Dispose() => _game.Dispose();

    private HouseAdsNetwork network => (HouseAdsNetwork)AdManager.network!;

    private UIManager ui => _game.Find<UIManager>();

    /// <summary>
    /// Boots the game scene on a level and waits until the house ads have loaded; interstitials are due at once. The
    /// impressions carry revenue, so each one reaches the recorded analytics and attribution.
    /// </summary>
    private void Boot(int level, bool rewardedFills = true)
    {
        _game.BootGameScene(() =>
        {
            _game.settings.SetInt("level", level);
            _game.settings.SetString(HouseAdsSettings.PublisherRevenueKey, "0.01");
            if (!rewardedFills) _game.settings.SetInt(HouseAdsSettings.FillRewardedKey, 0);
            AnalyticsManager.service = _analytics;
            AttributionManager.service = _attribution;
        });
        _game.RunSeconds(2);
        RemoteValues.InterstitialCooldown = 0;
        RemoteValues.MaxAdInterval = 0;
        RemoteValues.InitialNoAd = 0;
        Assert.True(AdManager.interstitialAvailable);
        Assert.Equal(rewardedFills, network.HasRewardedVideo(AdManager.rewardedUnit));
    }

    private SceneObject Element(string name, SceneObject? under = null) =>
        under is null
            ? UiPoints.Named(_game.runtime, name)
            : under.GetComponentsInChildren<RectTransform>(includeInactive: true).First(r => r.sceneObject.name == name).sceneObject;

    private void Tap(SceneObject element) => UiPoints.Tap(_game.host, element);

    /// <summary>Where the tests take a step's first touch: on the board, below the middle of the screen.</summary>
    private static readonly Vector2 BoardPoint = new(540, 900);

    private void TapBoard()
    {
        _game.host.Press(BoardPoint);
        _game.host.Release();
    }

    /// <summary>Plays step 0 to its end; the interstitial between the steps comes up when the figure has landed.</summary>
    private void CompleteFirstStep()
    {
        TapBoard();
        Assert.True(GameManager.IsPlaying);
        GameHarness.CutAllFriends();
        Assert.True(_game.RunUntil(() => network.interstitialShowing, limitSeconds: 30));
    }

    /// <summary>Cuts one friend, lets an enemy touch a saw, and waits for the game-over panel; returns the friends left.</summary>
    private int FailAfterOneCut(RunState panel = RunState.GameOverPanel)
    {
        TapBoard();
        var first = LevelGenerator.friends[0].GetComponent<Block>()!;
        ContactAnalyzer.CheckContact(first.y, first.x);
        int left = LevelGenerator.friends.Count;
        LevelGenerator.enemies[0].SetActive(false);
        GameManager.instance!.EndGame();
        _game.RunSeconds(0.6);
        Assert.Equal(panel, GameManager.instance.runState);
        return left;
    }

    /// <summary>Plays the level's three steps; the pacing holds interstitials back meanwhile. Ends on the next-level panel.</summary>
    private void FinishLevel()
    {
        RemoteValues.InterstitialCooldown = 100_000;
        for (int step = 0; step < 3; step++)
        {
            Assert.True(_game.RunUntil(() => GameManager.instance!.runState == RunState.WaitingForFirstTouch, limitSeconds: 30));
            TapBoard();
            GameHarness.CutAllFriends();
        }
        Assert.True(_game.RunUntil(() => Element("NextLevelButton").GetComponent<CustomButton>()!.isUsable, limitSeconds: 30));
        RemoteValues.InterstitialCooldown = 0;
    }

    /// <summary>The centre and the four corners, just inside, of an element's rectangle, in screen pixels.</summary>
    private static IEnumerable<Vector2> Spots(SceneObject element)
    {
        var rect = element.GetComponent<RectTransform>()!.canvasRect;
        var canvas = element.GetComponentInParent<Canvas>()!;
        const float inset = 4;
        foreach (var p in new[]
        {
            rect.center, new Vector2(rect.x + inset, rect.y + inset), new Vector2(rect.xMax - inset, rect.y + inset),
            new Vector2(rect.x + inset, rect.yMax - inset), new Vector2(rect.xMax - inset, rect.yMax - inset),
        })
            yield return canvas.CanvasToScreen(p);
    }

    /// <summary>Taps every spot, one press and release each (two frames).</summary>
    private void TapAll(IEnumerable<Vector2> spots)
    {
        foreach (var at in spots)
        {
            _game.host.Press(at);
            _game.host.Release();
        }
    }

    /// <summary>How the run comes to an interstitial, and the buttons it was pressing just before it came.</summary>
    public static TheoryData<string> WaysToAnInterstitial => new() { "no thanks", "no video ready", "next level", "between steps" };

    /// <summary>
    /// Plays to the panel, presses its button as a player would, and once the interstitial is up returns the spots a
    /// tap meant for that panel would land on.
    /// </summary>
    private List<Vector2> ToAnInterstitial(string way)
    {
        switch (way)
        {
            case "no thanks":
                Boot(0);
                FailAfterOneCut();
                _game.RunSeconds(2.5);
                Tap(Element("NoThanks"));
                break;
            case "no video ready":
                Boot(0, rewardedFills: false);
                FailAfterOneCut(RunState.RewardedNotReadyPanel);
                Tap(Element("TapToContinue"));
                break;
            case "next level":
                Boot(3);
                FinishLevel();
                Tap(Element("NextLevelButton"));
                break;
            default:
                Boot(3);
                TapBoard();
                GameHarness.CutAllFriends();
                break;
        }
        Assert.True(_game.RunUntil(() => network.interstitialShowing, limitSeconds: 30));
        return way switch
        {
            "no thanks" => [.. Spots(Element("ContinueButton")), .. Spots(Element("NoThanks"))],
            "no video ready" => [.. Spots(Element("TapToContinue"))],
            "next level" => [.. Spots(Element("NextLevelButton"))],
            // The step ended on the board, where the next step's first touch comes too (it is taken anywhere but on
            // the gear): the figure low on the screen, the middle of the screen, and the gear itself.
            _ => [.. Spots(Element("SettingsButton")), BoardPoint, new Vector2(540, 300), new Vector2(540, 960)],
        };
    }

    // Timeline from the interstitial's opening: 0 taps on every spot of the old buttons, and on the ad's card and its
    // button (a tap that late would have been aimed at the panel too) ── 0.5 the ad takes input ── the old spots again
    // ── then a tap on the ad's own button, which must count.
    [Theory]
    [MemberData(nameof(WaysToAnInterstitial))]
    public void A_tap_meant_for_the_panel_before_an_interstitial_is_never_a_click_on_it(string way)
    {
        var oldButtons = ToAnInterstitial(way);
        double opened = _game.runtime.Time.realtimeAsDouble;
        var ad = Element("Interstitial Ad");

        TapAll([.. oldButtons, UiPoints.CentreOf(Element("Play Button", ad)), UiPoints.CentreOf(Element("Title", ad))]);
        Assert.True(network.interstitialShowing);
        Assert.Equal(0, _game.log.recent.Count(l => l.text == Clicked));
        Assert.True(_game.runtime.Time.realtimeAsDouble - opened < HouseAdsNetwork.InputGuardSeconds);
        _game.RunSeconds(HouseAdsNetwork.InputGuardSeconds);
        Assert.True(network.interstitialTakesInput);
        TapAll(oldButtons);

        Assert.True(network.interstitialShowing);
        Assert.Equal(0, _game.log.recent.Count(l => l.text == Clicked));
        Assert.Empty(_attribution.tokens);
        Assert.Single(_analytics.names, n => n == "interstitial_impression");

        // The taps did reach the screen: the ad's own button counts, and closes the ad.
        Tap(Element("Play Button", ad));
        Assert.Equal(1, _game.log.recent.Count(l => l.text == Clicked));
        Assert.Equal([AttributionManager.DefaultTokenB], _attribution.tokens);
        Assert.False(network.interstitialShowing);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    [InlineData(Key.Escape)]
    [InlineData(Key.Backspace)]
    public void Keys_close_the_interstitial_once_its_close_button_shows_and_never_in_its_first_half_second(Key key)
    {
        _game.settings.SetInt(HouseAdsSettings.InterstitialCloseDelayKey, 0);
        ToAnInterstitial("no thanks");
        var close = Element("Close Button", Element("Interstitial Ad"));

        _game.host.TapKey(key);
        Assert.True(network.interstitialShowing);
        Assert.False(close.activeInHierarchy);

        _game.RunSeconds(HouseAdsNetwork.InputGuardSeconds);
        Assert.True(close.activeInHierarchy);
        _game.host.TapKey(key);
        Assert.False(network.interstitialShowing);
        Assert.Equal(1, _game.log.recent.Count(l => l.text == "************INTERSTITIAL CLOSED************"));
        Assert.Equal(0, _game.log.recent.Count(l => l.text == Clicked));
        // The key closed the ad only: the run waits for its first touch, no panel opened behind.
        _game.RunSeconds(0.5);
        Assert.Equal(RunState.WaitingForFirstTouch, GameManager.instance!.runState);
        Assert.False(ui.settingsPanel!.activeSelf);
    }

    /// <summary>Where every moving part of the destructors stands: the spinning rings and the parts on a track.</summary>
    private string DestructorPose()
    {
        var rings = _game.runtime.FindObjectsOfType<RingDestructor>().Select(r => r.ring!.localRotation.ToString());
        var movers = _game.runtime.FindObjectsOfType<CustomMotion>().Select(m => m.transform.localPosition.ToString());
        return string.Join(" ", rings.Concat(movers));
    }

    // Timeline in real seconds from the panel's opening: 0 "10" … 7 "3", CONTINUE pressed ── the 5 s video ── 12 the
    // reward continues the run. The countdown waits in game time; the video must stop it where it stood.
    [Fact]
    public void A_continue_pressed_with_3_s_left_survives_the_whole_rewarded_video()
    {
        Boot(0);
        int left = FailAfterOneCut();
        _game.RunSeconds(7);
        Assert.Equal("3", ui.countdownText!.text);

        Tap(Element("ContinueButton"));
        Assert.True(network.rewardedShowing);
        float fill = ui.countdownImage!.fillAmount;
        _game.RunSeconds(4.9);
        Assert.True(network.rewardedShowing);
        Assert.Equal("3", ui.countdownText.text);
        Assert.Equal(fill, ui.countdownImage.fillAmount);
        Assert.Equal(RunState.GameOverPanel, GameManager.instance!.runState);

        _game.RunSeconds(0.5);
        Assert.False(network.rewardedShowing);
        Assert.Equal(RunState.WaitingForFirstTouch, GameManager.instance.runState);
        _game.RunSeconds(11);
        // The run went on from the failed step: the cut friends are still gone and nothing restarted the level.
        Assert.False(ui.gameOverPanel!.activeSelf);
        Assert.Equal(0, GameManager.Step);
        Assert.Equal(left, LevelGenerator.friends.Count);
        Assert.Equal(RunState.WaitingForFirstTouch, GameManager.instance.runState);
    }

    [Fact]
    public void A_rewarded_video_closed_early_gives_back_the_seconds_the_countdown_had_left()
    {
        Boot(0);
        FailAfterOneCut();
        _game.RunSeconds(7);
        Tap(Element("ContinueButton"));
        _game.RunSeconds(4);
        Tap(Element("Close Button", Element("Rewarded Video")));
        Assert.False(network.rewardedShowing);

        Assert.Equal("3", ui.countdownText!.text);
        _game.RunSeconds(2.5);
        Assert.Equal("1", ui.countdownText.text);
        Assert.True(ui.gameOverPanel!.activeSelf);
        _game.RunSeconds(1);
        // The countdown ran out: no continue, the level starts again.
        Assert.Equal(RunState.WaitingForFirstTouch, GameManager.instance!.runState);
        Assert.NotEmpty(LevelGenerator.friends);
    }

    [Fact]
    public void The_game_stands_still_behind_an_interstitial_and_goes_on_where_it_stopped()
    {
        Boot(3);
        CompleteFirstStep();
        var game = GameManager.instance!;
        Assert.Equal(RunState.BetweenSteps, game.runState);
        var clock = _game.runtime.Time;
        float gameTime = clock.time;
        long physicsSteps = _game.runtime.Physics.stepCount;
        string pose = DestructorPose();
        Assert.NotEmpty(pose);

        // Longer than the 0.25 s after which the next step's board is built.
        _game.RunSeconds(2.5);
        Assert.Equal(RunState.BetweenSteps, game.runState);
        Assert.Equal(gameTime, clock.time);
        Assert.Equal(physicsSteps, _game.runtime.Physics.stepCount);
        Assert.Equal(pose, DestructorPose());

        _game.RunSeconds(0.6);
        Tap(Element("Close Button", Element("Interstitial Ad")));
        Assert.False(network.interstitialShowing);
        _game.RunSeconds(0.2);
        Assert.Equal(RunState.BetweenSteps, game.runState);
        _game.RunSeconds(0.1);
        Assert.Equal(RunState.WaitingForFirstTouch, game.runState);
        Assert.Equal(1, GameManager.Step);
        Assert.True(clock.time > gameTime);
        Assert.NotEqual(pose, DestructorPose());
    }

    [Theory]
    [InlineData(false)] // at launch
    [InlineData(true)]  // just after an interstitial was closed with its button
    public void The_gear_opens_settings_on_the_first_click_while_the_board_waits_for_the_first_touch(bool afterInterstitial)
    {
        Boot(3);
        if (afterInterstitial)
        {
            CompleteFirstStep();
            _game.RunSeconds(3.1);
            Tap(Element("Close Button", Element("Interstitial Ad")));
            _game.RunSeconds(0.5);
        }
        var game = GameManager.instance!;
        Assert.Equal(RunState.WaitingForFirstTouch, game.runState);

        Tap(Element("SettingsButton"));
        Assert.True(ui.settingsPanel!.activeSelf);
        Assert.False(GameManager.IsPlaying);
        Assert.True(game.firstTouchPanel!.activeSelf);

        Tap(Element("CloseButton", ui.settingsPanel));
        _game.RunSeconds(0.5);
        Assert.False(ui.settingsPanel.activeSelf);
        Assert.False(GameManager.IsPlaying);
        // Anywhere else the first touch starts play as before.
        TapBoard();
        Assert.True(GameManager.IsPlaying);
        Assert.False(game.firstTouchPanel.activeSelf);
    }

    [Fact]
    public void No_interstitial_starts_over_the_game_over_panel()
    {
        Boot(0);
        FailAfterOneCut();
        AdManager.ShowInterstitial();
        Assert.False(network.interstitialShowing);
        // Declining closes the panel and asks again once it has faded: that one shows.
        _game.RunSeconds(2.5);
        Tap(Element("NoThanks"));
        _game.RunSeconds(0.5);
        Assert.True(network.interstitialShowing);
    }
}
