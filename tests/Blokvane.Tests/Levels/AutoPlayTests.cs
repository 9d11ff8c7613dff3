using Blokvane.Engine;
using Tarn;
using Tarn.Authoring;
using Tarn.AutoPlay;

namespace Blokvane.Tests.Levels;

/// <summary>
/// The automatic player finishes every shipped level, every step, through the real game and the pointer, in windows
/// of every shape the play field is framed for: the drag limits follow the window, and no level may need more room
/// than the tightest of them leaves.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class AutoPlayTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    [InlineData(400, 900)]
    [InlineData(1280, 720)]
    public void Every_shipped_level_is_finished_by_the_automatic_player_without_touching_an_enemy(int width, int height)
    {
        using var host = new HeadlessHost(width: width, height: height);
        var results = LevelPlaythrough.PlayAll(host, r => output.WriteLine(r.ToString()));
        var failed = results.Where(r => !r.finished).Select(r => r.ToString()).ToList();
        Assert.True(failed.Count == 0, $"{width}x{height}:\n" + string.Join("\n", failed));
        Assert.Equal(LevelPlaythrough.ShippedLevels().Count(), results.Count);
        Assert.Equal(0, host.services.log.errorCount);

        // The real game plays the plan make-levels measures: a level may need a drag or two more where a cut comes a
        // little later than the cell grid says and the player plans again, but never a different plan altogether.
        var shipped = Path.Combine(PlatformFactory.DefaultAssetsFolder, "Levels");
        foreach (var r in results.Where(r => !LevelSet.IsBoss(r.level)))
        {
            var measured = DifficultyMeter.Measure(r.level, DifficultyReport.Read(shipped, r.level)!)!;
            Assert.True(r.drags <= measured.moves + 2, $"{r}: {width}x{height}, make-levels measured {measured.moves} drags");
        }
    }
}
