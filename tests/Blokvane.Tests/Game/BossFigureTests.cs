using Blokvane.Engine;
using Tarn;
using Tarn.Authoring;
using Tarn.AutoPlay;

namespace Blokvane.Tests.Game;

/// <summary>
/// A boss level has no picture: its enemy blocks take their colours from nest 0 of the normal level played before
/// it, and an enemy cell left without a colour turns into a friend. Whatever normal level comes first, every enemy
/// cell of every boss table must come onto the board as an enemy.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class BossFigureTests : IDisposable
{
    private readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    public static TheoryData<string> NormalLevels()
    {
        var data = new TheoryData<string>();
        foreach (var level in LevelSet.FallbackLevels()) data.Add(level);
        return data;
    }

    [Theory]
    [MemberData(nameof(NormalLevels))]
    public void After_the_level_every_boss_figure_keeps_all_its_enemies(string level)
    {
        // The boss comes straight after this level; which boss of the order it is varies from level to level.
        int bossIndex = int.Parse(level, System.Globalization.CultureInfo.InvariantCulture) % RemoteValues.DefaultBossLevelOrder.TrimSplit('|').Length;
        _game.BootGameScene(() =>
        {
            _game.settings.SetInt("level", 0);
            _game.settings.SetInt("nextLevelWithBoss", 1);
            _game.settings.SetInt("bossLevel", bossIndex);
        });
        _game.RunSeconds(1);
        LevelPlaythrough.LoadLevel(level, boss: false);
        _game.RunSeconds(1);
        Assert.Equal(level, LevelGenerator.LevelString);
        var colours = LevelGenerator.colorIndexListsForSections[0].ToList();

        for (int step = 0; step < 3; step++)
        {
            _game.TouchToStart();
            GameHarness.CutAllFriends();
            _game.RunSeconds(2.0);
        }
        _game.RunSeconds(1.0);
        Assert.True(GameManager.IsBossLevel, $"no boss level after {level}");
        var ui = _game.Find<UIManager>();
        ui.nextLevelPanel!.transform.Find("NextLevelButton")!.sceneObject.GetComponent<CustomButton>()!.Invoke();
        _game.RunSeconds(1.5);
        var first = LevelGenerator.LevelString;
        Assert.Equal(RemoteValues.BossLevelOrder[bossIndex], first);
        AssertEveryEnemyCellIsAnEnemy(level, first, colours);

        // The other bosses in turn: a boss builds no picture, so the colours of this level stay in force.
        foreach (var boss in RemoteValues.BossLevelOrder.Distinct().Where(b => b != first))
        {
            LevelPlaythrough.LoadLevel(boss, boss: true);
            AssertEveryEnemyCellIsAnEnemy(level, boss, colours);
        }
        Assert.Equal(0, _game.log.errorCount);
    }

    private static void AssertEveryEnemyCellIsAnEnemy(string before, string boss, List<int> colours)
    {
        Assert.Equal(boss, LevelGenerator.LevelString);
        var table = LevelTable.Load(Section.A);
        var expected = TableReaders.ReadSteps(table).Where(c => c.isEnemy).Select(c => (c.line, c.column)).ToList();
        var enemies = LevelGenerator.enemies.Select(e => e.GetComponent<Block>()!).ToList();
        Assert.All(LevelGenerator.enemies, e => Assert.Equal(Tags.Enemy, e.tag));
        var onBoard = enemies.Select(b => (b.y, b.x)).ToList();
        var lost = expected.Except(onBoard).ToList();
        Assert.True(lost.Count == 0,
            $"after level {before}, boss {boss}: the enemy cells {string.Join(", ", lost.Select(c => $"line {c.Item1} column {c.Item2}"))} are friends ({colours.Count} colours for {expected.Count} enemy cells)");
        Assert.Equal(expected.Count, onBoard.Count);
        Assert.Equal(colours.Take(expected.Count), enemies.Select(b => b.cI));
        Assert.DoesNotContain(LevelGenerator.friends, f => f.GetComponent<Block>() is { } b && expected.Contains((b.y, b.x)));
    }
}
