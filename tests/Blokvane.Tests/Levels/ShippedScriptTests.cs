using Blokvane.Engine;
using Tarn;

namespace Blokvane.Tests.Levels;

/// <summary>
/// The pointer scripts in scripts/ play what their first lines say: each runs headless through the whole game, splash
/// included, on its own data folder, as <c>--headless --script</c> runs it, and the test watches what happens.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class ShippedScriptTests : IDisposable
{
    private static readonly string Scripts = Path.Combine(Tarn.Authoring.MakeLevels.FindRepositoryRoot(AppContext.BaseDirectory), "scripts");
    private readonly string _data = Path.Combine(Path.GetTempPath(), "blokvane-script-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        GameStatics.ResetAll();
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    /// <summary>What a session came to: the run states in the order they came, the levels played, and how friends went.</summary>
    private sealed record Session(List<RunState> states, HashSet<string> levels, int touched, int fellAway, int storedLevel, int friendsAtEnd, int friendsOfTheBoard);

    private Session Play(string name)
    {
        var script = PointerScript.Read(File.ReadAllText(Path.Combine(Scripts, name)), name);
        var log = new EngineLog { quiet = true };
        var services = PlatformFactory.Create(_data, PlatformFactory.DefaultAssetsFolder, log, new RecordingUrlOpener());
        foreach (var s in script.settings)
        {
            if (s.number is int n) services.settings.SetInt(s.key, n);
            else services.settings.SetString(s.key, s.text);
        }
        var backend = new ScriptedBackend(new HeadlessBackend(1080, 1920), script.steps);
        var runtime = new Runtime(backend, new ManualClock(), services);
        GameLauncher.Boot(runtime);

        var states = new List<RunState>();
        var levels = new HashSet<string>();
        FriendWatch? watch = null;
        int touched = 0, fellAway = 0, board = 0;
        for (int frame = 0; !backend.quitRequested && frame < 5000; frame++)
        {
            runtime.RunFrame();
            if (GameManager.instance is not { } game) continue;
            var state = game.runState;
            if (states.Count == 0 || states[^1] != state)
            {
                states.Add(state);
                // Play starts on a board that is whole or restored; its friends are watched from there.
                if (state == RunState.Playing)
                {
                    if (watch is not null) (touched, fellAway) = (touched + watch.touched, fellAway + watch.fellAway);
                    watch = new FriendWatch();
                    board = LevelGenerator.friends.Count;
                }
            }
            if (state == RunState.Playing) levels.Add(LevelGenerator.LevelString);
            // Cuts happen in play (the last one completes the step); a board cleared after a hit is no cut.
            if (state is RunState.Playing or RunState.StepCompleted) watch?.Look();
        }
        Assert.True(backend.quitRequested, $"{name} did not reach its quit line");
        if (watch is not null) (touched, fellAway) = (touched + watch.touched, fellAway + watch.fellAway);
        int stored = services.settings.GetInt("level", -1);
        Assert.Equal(0, log.errorCount);
        log.Dispose();
        return new Session(states, levels, touched, fellAway, stored, LevelGenerator.friends.Count, board);
    }

    [Fact]
    public void The_tutorial_script_drags_the_figure_until_its_neck_is_cut_and_the_piece_above_falls_away()
    {
        var s = Play("tutorial.pointer");
        Assert.Equal([LevelSet.Tutorial], s.levels);
        Assert.DoesNotContain(RunState.Failed, s.states);
        Assert.Contains(RunState.LevelFinished, s.states);
        Assert.Equal(0, s.storedLevel);
        Assert.True(s.fellAway >= Tarn.Authoring.DifficultyMeter.DropIdeaSize && s.touched <= 2, $"{s.touched} touched, {s.fellAway} fell away");
    }

    [Fact]
    public void The_tutorial_fail_script_brings_the_enemy_onto_the_saw_and_the_tutorial_starts_again_without_a_panel()
    {
        var s = Play("tutorial-fail.pointer");
        Assert.Equal([LevelSet.Tutorial], s.levels);
        Assert.Contains(RunState.Failed, s.states);
        Assert.DoesNotContain(RunState.GameOverPanel, s.states);
        Assert.Equal(RunState.WaitingForFirstTouch, s.states[^1]);
        Assert.Equal(s.friendsOfTheBoard, s.friendsAtEnd);
        Assert.Equal(-1, s.storedLevel);
    }

    [Fact]
    public void The_level_one_drag_script_cuts_friends_on_level_001_and_hits_nothing()
    {
        var s = Play("level1-drag.pointer");
        Assert.Equal(["001"], s.levels);
        Assert.DoesNotContain(RunState.Failed, s.states);
        Assert.True(s.touched >= 1, "the drag cut nothing");
    }

    [Theory]
    [InlineData("level1-fail.pointer", false)]
    [InlineData("level1-continue.pointer", true)]
    public void The_level_one_fail_scripts_bring_an_enemy_onto_a_saw_and_reach_the_continue_offer(string name, bool continues)
    {
        var s = Play(name);
        Assert.Equal(["001"], s.levels);
        int failed = s.states.IndexOf(RunState.Failed);
        Assert.True(failed >= 0, string.Join(", ", s.states));
        Assert.Equal(RunState.GameOverPanel, s.states[failed + 1]);
        // Continuing puts the step back as it was before the hit, and the player plays on from there.
        Assert.Equal(continues, s.states.Skip(failed + 2).Contains(RunState.WaitingForFirstTouch));
        Assert.Equal(0, s.storedLevel);
    }
}
