using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.UI;
using Blokvane.Tests.Tools;
using Tarn;

namespace Blokvane.Tests.Flow;

/// <summary>
/// Full-screen ads in the real game, headless, played through the pointer: the game stands still behind them, the
/// first click after one lands where it was aimed, and the HUD answers while the board waits for the first touch.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class AdFairPlayTests : IDisposable
{
    private readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    private HouseAdsNetwork network => (HouseAdsNetwork)AdManager.network!;

    private UIManager ui => _game.Find<UIManager>();

    /// <summary>Boots the game scene on a level and waits until the house ads have loaded; interstitials are due at once.</summary>
    private void Boot(int level)
    {
        _game.BootGameScene(() => _game.settings.SetInt("level", level));
        _game.RunSeconds(2);
        RemoteValues.InterstitialCooldown = 0;
        RemoteValues.MaxAdInterval = 0;
        Assert.True(AdManager.interstitialAvailable);
        Assert.True(network.HasRewardedVideo(AdManager.rewardedUnit));
    }

    private SceneObject Element(string name, SceneObject? under = null) =>
        under is null
            ? UiPoints.Named(_game.runtime, name)
            : under.GetComponentsInChildren<RectTransform>(includeInactive: true).First(r => r.sceneObject.name == name).sceneObject;

    private void Tap(SceneObject element) => UiPoints.Tap(_game.host, element);

    private void TapBoard()
    {
        _game.host.Press(new Vector2(540, 900));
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
    private int FailAfterOneCut()
    {
        TapBoard();
        var first = LevelGenerator.friends[0].GetComponent<Block>()!;
        ContactAnalyzer.CheckContact(first.y, first.x);
        int left = LevelGenerator.friends.Count;
        LevelGenerator.enemies[0].SetActive(false);
        GameManager.instance!.EndGame();
        _game.RunSeconds(0.6);
        Assert.Equal(RunState.GameOverPanel, GameManager.instance.runState);
        return left;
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
    [InlineData(true)]  // just after an interstitial was closed with its button, which sits where the gear is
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
