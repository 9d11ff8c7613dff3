using Blokvane.Engine;
using Tarn;
using Tarn.Authoring;
using Tarn.AutoPlay;
using Xunit.Abstractions;

namespace Blokvane.Tests.Levels;

/// <summary>The automatic player finishes every shipped level, every step, through the real game and the pointer.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class AutoPlayTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ITestOutputHelper _output;

    public AutoPlayTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Every_shipped_level_is_finished_by_the_automatic_player_without_touching_an_enemy()
    {
        var results = LevelPlaythrough.PlayAll(_host, r => _output.WriteLine(r.ToString()));
        var failed = results.Where(r => !r.finished).Select(r => r.ToString()).ToList();
        Assert.True(failed.Count == 0, string.Join("\n", failed));
        Assert.Equal(LevelPlaythrough.ShippedLevels().Count(), results.Count);
        Assert.Equal(0, _host.services.log.errorCount);

        // The real game plays the plan make-levels measures: a level may need a drag or two more where a cut comes a
        // little later than the cell grid says and the player plans again, but never a different plan altogether.
        var shipped = Path.Combine(PlatformFactory.DefaultAssetsFolder, "Levels");
        foreach (var r in results.Where(r => !LevelSet.IsBoss(r.level)))
        {
            var measured = DifficultyMeter.Measure(r.level, DifficultyReport.Read(shipped, r.level)!)!;
            Assert.True(r.drags <= measured.moves + 2, $"{r}: make-levels measured {measured.moves} drags");
        }
    }
}
