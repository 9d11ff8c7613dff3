using Blokvane.Engine;
using Tarn;
using Tarn.AutoPlay;

namespace Blokvane.Tests.Levels;

/// <summary>
/// Boards the game accepts but nobody can finish: the demo's automatic player must give each up within its step limit,
/// say why in one log line, and keep the frames coming all the while.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class AutoPlayGiveUpTests : IDisposable
{
    private static readonly string[] Sections = ["A", "B", "C", "D", "P"];

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "blokvane-giveup-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        BuildManager.isLoadingCustomCSV = false;
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    public static TheoryData<string> Boards => new()
    {
        // The destructor table holds only its heading line: nothing can cut the friends.
        "no destructor",
        // The step has enemies only: the first touch never starts a run.
        "no friend",
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public async Task The_demo_gives_up_a_step_it_cannot_finish_with_one_log_line(string board)
    {
        var texts = Sections.Select(s => File.ReadAllText(Path.Combine(PlatformFactory.DefaultAssetsFolder, "Levels", "001", s + ".csv"))).ToArray();
        switch (board)
        {
            case "no destructor":
                texts[3] = texts[3].Split('\n')[0];
                break;
            default:
                texts[0] = texts[0].Replace("f|0", "", StringComparison.Ordinal);
                break;
        }
        var demo = new AutoPlayBackend(new HeadlessBackend());
        using var log = new EngineLog { quiet = true };
        var services = PlatformFactory.Create(_folder, PlatformFactory.DefaultAssetsFolder, log);
        // Past the tutorial, so the game starts on a level and the board under test takes its place.
        services.settings.SetInt("level", 3);
        var runtime = new Runtime(demo, new ManualClock(), services);
        var player = demo.Attach(runtime);
        GameLauncher.Boot(runtime);
        for (int i = 0; i < 600 && GameManager.instance is not { runState: RunState.WaitingForFirstTouch }; i++) runtime.Run(1);
        BuildManager.csvTexts = texts;
        BuildManager.isLoadingCustomCSV = true;
        LevelPlaythrough.LoadLevel("001", false);

        // A player that spins inside a frame never lets this end: the watchdog turns that into a failure.
        await Task.Run(() => runtime.Run(AutoPlayer.StepFrameLimit + 120), TestContext.Current.CancellationToken).WaitAsync(TimeSpan.FromSeconds(120), TestContext.Current.CancellationToken);

        Assert.Equal(0, GameManager.Step);
        Assert.NotNull(player.failure);
        Assert.Contains(", step 0: ", player.failure, StringComparison.Ordinal);
        var said = log.recent.Where(l => l.text.StartsWith("Autoplay stopped: ", StringComparison.Ordinal)).ToList();
        Assert.Single(said);
        Assert.Equal(LogLevel.Warning, said[0].level);
    }

    [Fact]
    public async Task A_step_that_can_be_lost_but_not_won_is_let_fail_and_the_demo_plays_on()
    {
        var texts = Sections.Select(s => File.ReadAllText(Path.Combine(PlatformFactory.DefaultAssetsFolder, "Levels", "001", s + ".csv"))).ToArray();
        // One friend between two enemies, and one wide saw: wherever it cuts the friend, it touches an enemy too.
        var rows = texts[0].Split('\n');
        for (int i = 1; i < rows.Length; i++)
            rows[i] = rows[i].Split(';')[0] + ";;;;" + (i == 10 ? "e|1;f|0;e|1" : ";;") + ";;;;;";
        texts[0] = string.Join('\n', rows);
        var d = texts[3].Split('\n');
        for (int i = 1; i < d.Length; i++) d[i] = d[i].Split(';')[0] + (i == 2 ? ";;;;;;saw|0|6|1|6|0|0|0|0|0|0|1;;;;;" : ";;;;;;;;;;;");
        texts[3] = string.Join('\n', d);
        var demo = new AutoPlayBackend(new HeadlessBackend());
        using var log = new EngineLog { quiet = true };
        var services = PlatformFactory.Create(_folder, PlatformFactory.DefaultAssetsFolder, log);
        services.settings.SetInt("level", 3);
        var runtime = new Runtime(demo, new ManualClock(), services);
        var player = demo.Attach(runtime);
        GameLauncher.Boot(runtime);
        for (int i = 0; i < 600 && GameManager.instance is not { runState: RunState.WaitingForFirstTouch }; i++) runtime.Run(1);
        BuildManager.csvTexts = texts;
        BuildManager.isLoadingCustomCSV = true;
        LevelPlaythrough.LoadLevel("001", false);

        await Task.Run(() =>
        {
            for (int i = 0; i < AutoPlayer.StepFrameLimit && player.failuresPlayedOn == 0; i++) runtime.Run(1);
            // The failure's panel offers its way back after a while; the demo takes it.
            for (int i = 0; i < 1200 && GameManager.instance?.runState is not (RunState.WaitingForFirstTouch or RunState.Playing); i++) runtime.Run(1);
        }, TestContext.Current.CancellationToken).WaitAsync(TimeSpan.FromSeconds(120), TestContext.Current.CancellationToken);

        Assert.True(player.failure is null, player.failure);
        Assert.Equal(1, player.stepsGivenUp);
        Assert.Equal(1, player.failuresPlayedOn);
        var said = log.recent.Where(l => l.text.StartsWith("Autoplay ", StringComparison.Ordinal)).ToList();
        Assert.Single(said);
        Assert.EndsWith("; it lets the step fail", said[0].text, StringComparison.Ordinal);
        // The level started again and the demo is at it.
        Assert.Equal(0, GameManager.Step);
        Assert.True(GameManager.instance!.runState is RunState.WaitingForFirstTouch or RunState.Playing, $"{GameManager.instance.runState}");
    }
}
