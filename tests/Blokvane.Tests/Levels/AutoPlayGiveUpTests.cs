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
        await Task.Run(() => runtime.Run(AutoPlayer.StepFrameLimit + 120)).WaitAsync(TimeSpan.FromSeconds(120));

        Assert.Equal(0, GameManager.Step);
        Assert.NotNull(player.failure);
        Assert.Contains(", step 0: ", player.failure, StringComparison.Ordinal);
        var said = log.recent.Where(l => l.text.StartsWith("Autoplay stopped: ", StringComparison.Ordinal)).ToList();
        Assert.Single(said);
        Assert.Equal(LogLevel.Warning, said[0].level);
    }
}
