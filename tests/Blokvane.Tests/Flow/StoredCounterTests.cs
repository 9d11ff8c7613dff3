/*
 * Writes one counter out of range into the settings, boots the game scene and checks that the
 * matching static holds the nearest allowed value. The log must name the key and the stored number
 * without counting as an error, and a board with enemies must still be built.
 */
using Tarn;

namespace Blokvane.Tests.Flow;

/// <summary>Progress counters from an edited or damaged settings file are held to what play can reach.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class StoredCounterTests : IDisposable
{
    private readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The boss schedule has the higher ceiling, because the far interval of 99999999 may be added
    /// to the highest level.
    /// </summary>
    [Theory]
    [InlineData("level", int.MaxValue - 5, GameManager.MAX_LEVEL)]
    [InlineData("level", -40, -1)]
    [InlineData("bossLevel", int.MaxValue, GameManager.MAX_LEVEL)]
    [InlineData("nextLevelWithBoss", int.MaxValue, GameManager.MAX_LEVEL + 99999999)]
    [InlineData("nextLevelWithBoss", -3, 0)]
    public void A_counter_beyond_reach_is_held_to_it_the_log_names_the_key_and_play_starts(string key, int stored, int used)
    {
        _game.settings.SetInt(key, stored);
        _game.BootGameScene();
        _game.RunFrames(3);
        int value = key switch
        {
            "level" => GameManager.Level,
            "bossLevel" => GameManager.BossLevel,
            _ => GameManager.NextLevelForBoss,
        };
        Assert.Equal(used, value);
        Assert.True(_game.log.Contains($"\"{key}\" holds {stored}"), "no line names the key");
        Assert.NotEmpty(LevelGenerator.enemies);
        Assert.Equal(0, _game.log.errorCount);
    }
}
