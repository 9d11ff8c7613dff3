using Blokvane.Engine;
using Tarn;
using Tarn.Authoring;
using Tarn.AutoPlay;

namespace Blokvane.Tests.Levels;

/// <summary>The order the game plays its levels in, and how the difficulty climbs along it.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class LevelOrderTests : IDisposable
{
    private static readonly string Root = MakeLevels.FindRepositoryRoot(AppContext.BaseDirectory);
    private static readonly string Shipped = Path.Combine(Root, "src", "Blokvane", "assets", "Levels");
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "blokvane-order-" + Guid.NewGuid().ToString("N"));

    public LevelOrderTests() => Directory.CreateDirectory(_temp);

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>The level order as the game reads it: the shipped remote defaults, and the order built in for when they cannot answer.</summary>
    private static (string remote, string[] played) GameOrder()
    {
        using var game = new GameHarness();
        game.Boot(TestScenes.Minimal);
        game.RunFrames(2);
        return (RemoteConfig.current!.GetValue("png_level_order"), RemoteValues.LevelOrder);
    }

    private static LevelDifficulty Measured(string level) =>
        DifficultyMeter.Measure(level, DifficultyReport.Read(Shipped, level)!) ?? throw new InvalidOperationException($"level {level} cannot be measured");

    [Fact]
    public void The_shipped_order_plays_every_normal_level_once_and_never_climbs_more_steeply_than_make_levels_allows()
    {
        var (remote, played) = GameOrder();
        // A game whose remote service cannot answer plays the same order as one that reads the shipped defaults.
        Assert.Equal(RemoteValues.DefaultLevelOrder, remote);
        Assert.Equal(remote.TrimSplit('|'), played);
        Assert.Empty(LevelCurve.CheckOrder(played, "the game's level order"));
        Assert.Equal(LevelSet.FallbackLevels().Order(), played.Order());

        var scores = played.Select(l => (l, Measured(l).score)).ToList();
        var steep = LevelCurve.TooSteep(scores);
        Assert.True(steep.Count == 0, string.Join("\n", steep));
        // Level 001 is the easiest of all, so the order starts at the bottom of its curve.
        Assert.Equal(scores.Min(s => s.score), scores[0].score);
    }

    [Fact]
    public void Each_of_the_first_five_levels_brings_in_one_idea_the_levels_before_it_did_not_show()
    {
        var played = RemoteValues.DefaultLevelOrder.TrimSplit('|');
        var known = new HashSet<string>();
        var taught = new List<string>();
        foreach (var level in played.Take(5))
        {
            var fresh = Measured(level).ideas.Where(known.Add).ToList();
            Assert.True(fresh.Count == 1, $"level {level} brings in {fresh.Count} ideas: {string.Join(", ", fresh)}");
            taught.Add(fresh[0]);
        }
        // The first is the standing saw, and one of them is a piece that falls away when its neck is cut.
        Assert.Equal(DifficultyMeter.Idea(new DestructorCell(1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, DestructorKinds.Saw, null)), taught[0]);
        Assert.Contains(DifficultyMeter.FallingAway, taught);
    }

    [Fact]
    public void Level_001_is_finished_through_the_real_game_in_at_most_three_drags()
    {
        using var host = new HeadlessHost();
        LevelPlaythrough.BootGame(host);
        LevelPlaythrough.LoadLevel(RemoteValues.LevelOrder[0], boss: false);
        Assert.Equal("001", LevelGenerator.LevelString);
        var result = LevelPlaythrough.Play(host, 3);
        Assert.True(result.finished, result.ToString());
        Assert.True(result.drags <= 3, result.ToString());
    }

    [Fact]
    public void Make_levels_prints_the_score_of_every_level_in_play_order_and_warns_where_the_order_climbs_too_steeply()
    {
        var levels = Path.Combine(_temp, "Levels");
        foreach (var dir in Directory.GetDirectories(Shipped))
        {
            var target = Path.Combine(levels, Path.GetFileName(dir));
            Directory.CreateDirectory(target);
            foreach (var f in Directory.GetFiles(dir)) File.Copy(f, Path.Combine(target, Path.GetFileName(f)));
        }
        // The hardest level moved up to second place.
        var order = RemoteValues.DefaultLevelOrder.TrimSplit('|').ToList();
        var hardest = order.MaxBy(l => Measured(l).score)!;
        order.Remove(hardest);
        order.Insert(1, hardest);
        var defaults = File.ReadAllLines(Path.Combine(Root, "src", "Blokvane", "assets", LevelThemes.DefaultsFile))
            .Select(l => l.StartsWith(LevelCurve.OrderKey + ":", StringComparison.Ordinal) ? $"{LevelCurve.OrderKey}:{string.Join('|', order)}" : l);
        File.WriteAllLines(Path.Combine(_temp, LevelThemes.DefaultsFile), defaults);

        var output = new StringWriter();
        Assert.Equal(0, MakeLevels.Run(Path.Combine(Root, "levels"), levels, check: true, output));
        var lines = output.ToString().Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        int header = lines.FindIndex(l => l.StartsWith("place level", StringComparison.Ordinal));
        Assert.True(header >= 0, output.ToString());
        var places = lines.Skip(header + 2).TakeWhile(l => char.IsDigit(l[0])).Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]).ToList();
        Assert.Equal(order, places);
        Assert.Contains(lines, l => l.StartsWith($"warning: level {hardest} (place 2) scores ", StringComparison.Ordinal));
    }
}
