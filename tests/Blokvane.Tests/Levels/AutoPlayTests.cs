/*
 * Plays the shipped levels on one headless host through LevelPlaythrough.PlayAll, which hands each
 * result to a callback for the test output, then checks the collected results and the host's error
 * log.
 */
using Blokvane.Engine;
using Tarn;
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
        // Failures are gathered first, so the message lists each unfinished level.
        var failed = results.Where(r => !r.finished).Select(r => r.ToString()).ToList();
        Assert.True(failed.Count == 0, string.Join("\n", failed));
        // Catches a run that ends early, since an empty result list would pass the check above.
        Assert.Equal(LevelPlaythrough.ShippedLevels().Count(), results.Count);
        Assert.Equal(0, _host.services.log.errorCount);
    }
}
