using Blokvane.Engine;
using Blokvane.Sessions;
using Tarn;
using Tarn.AutoPlay;

namespace Blokvane.Tests.Services;

/// <summary>
/// The ad pacing the game ships, judged the way a new player meets it: half an hour of the real game from a first
/// launch, played by the automatic player (faster than a person, so it reaches the levels with ads sooner).
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class AdPacingSessionTests
{
    [Fact]
    public void Half_an_hour_from_a_first_launch_meets_the_pacing_goals()
    {
        using var host = new HeadlessHost();

        var result = AdPacingSession.Run(host, 30 * 60);

        Assert.All(result.Goals(), g => Assert.True(g.met, g.ToString()));
        // A session without a single interstitial would meet the goals through a broken ad path.
        Assert.NotEmpty(result.interstitials);
        Assert.Equal(30 * 60, result.seconds, 0.1);
    }

    /// <summary>Runs frames with the player's pointer until the condition holds; false after the given game-clock seconds.</summary>
    private static bool PlayUntil(HeadlessHost host, AutoPlayer player, Func<bool> condition, double seconds)
    {
        for (int frame = 0; frame < seconds * 60; frame++)
        {
            if (condition()) return true;
            player.Advance();
            host.runtime.RunFrame();
        }
        return condition();
    }

    // The session's player must not stop at the first hit: a long session would then sit idle, and an idle game shows
    // no ads at all, which would pass the goals for the wrong reason.
    [Theory]
    [InlineData(true)]   // the game-over panel with its continue offer
    [InlineData(false)]  // the panel for when no video is ready
    public void After_a_hit_the_sessions_player_declines_the_continue_and_plays_the_level_again(bool videoReady)
    {
        using var game = new GameHarness();
        game.BootGameScene(() =>
        {
            game.settings.SetInt("level", 0);
            if (!videoReady) game.settings.SetInt(HouseAdsSettings.FillRewardedKey, 0);
        });
        var player = new AutoPlayer(game.runtime, game.host.pointer, clickThroughPanels: true) { playOnAfterFailure = true };
        Assert.True(PlayUntil(game.host, player, () => GameManager.IsPlaying, 10));
        Assert.True(PlayUntil(game.host, player, () => GameManager.Step == 1, 60));
        Assert.True(PlayUntil(game.host, player, () => GameManager.IsPlaying, 10));

        GameManager.instance!.EndGame();
        var panel = videoReady ? RunState.GameOverPanel : RunState.RewardedNotReadyPanel;
        Assert.True(PlayUntil(game.host, player, () => GameManager.instance.runState == panel, 2));
        Assert.True(PlayUntil(game.host, player, () => GameManager.IsPlaying, 15));

        Assert.Null(player.failure);
        Assert.Equal(1, player.failuresPlayedOn);
        // Declined: the level starts again from its first step, with no continue.
        Assert.Equal(0, GameManager.Step);
        Assert.Equal(0, GameManager.Level);
    }

    public static TheoryData<double[], bool, bool> Verdicts => new()
    {
        { [], true, true },
        { [299.9], false, true },
        { [300, 600, 900, 1200, 1500, 1750, 1780, 1790], true, true },          // 8 in 25 min: one per 3.1 min
        { [300, 500, 700, 900, 1100, 1300, 1500, 1700, 1790], true, false },    // 9: one per 2.8 min
    };

    [Theory]
    [MemberData(nameof(Verdicts))]
    public void The_goals_judge_the_first_five_minutes_and_the_average_after_them(double[] shown, bool quietStart, bool often)
    {
        var result = new AdPacingResult(30 * 60, shown.Select(t => new SessionInterstitial(t, 20, 1)).ToList(), 50, 0, null, (150, 30, 240, 20));

        var goals = result.Goals();

        Assert.Equal([true, quietStart, often], goals.Select(g => g.met));
        Assert.Equal(quietStart && often, result.met);
    }
}
