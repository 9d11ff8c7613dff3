namespace Tarn.AutoPlay;

/// <summary>What playing one level with the automatic player came to.</summary>
public sealed record PlaythroughResult(string level, int steps, int stepsCompleted, long frames, int drags, string? failure)
{
    public bool finished => failure is null && stepsCompleted == steps;

    public override string ToString() =>
        $"level {level}: {stepsCompleted}/{steps} steps, {drags} drags, {frames} frames" + (failure is null ? "" : $", {failure}");
}

/// <summary>
/// Plays levels headless through the real game scene with the automatic player: the game boots into the tutorial as
/// on a first start, and any other level is put on the board the way the level flow does it (level string, boss flag,
/// a new level from its first step). Only the choice of level is set directly; the play itself is pointer input.
/// </summary>
public static class LevelPlaythrough
{
    /// <summary>Game seconds a step may take before the run counts as stuck.</summary>
    public const double StepSecondsLimit = 90;

    public static void BootGame(HeadlessHost host)
    {
        GameStart.Prepare(host.runtime);
        Scenes.Register(host.runtime);
        host.runtime.LoadSceneNow(Scenes.Game);
        host.RunFrames(3);
    }

    /// <summary>Puts a level on the board from its first step, as the level flow would after the previous level.</summary>
    public static void LoadLevel(string level, bool boss)
    {
        var game = GameManager.instance ?? throw new InvalidOperationException("The game scene is not running.");
        GameManager.Level = Math.Max(GameManager.Level, 0);
        GameManager.OrderIndex = GameManager.Level % RemoteValues.LevelOrder.Length;
        GameManager.IsBossLevel = boss;
        LevelGenerator.LevelString = level;
        game.ResetGameForNewLevel();
    }

    /// <summary>Plays the level on the board until all its steps are done, the player fails, or the time runs out.</summary>
    public static PlaythroughResult Play(HeadlessHost host, int steps)
    {
        var level = LevelGenerator.LevelString;
        var player = new AutoPlayer(host.runtime, host.pointer);
        long frames = 0;
        long limit = (long)(StepSecondsLimit * steps / host.clock.step);
        int startStep = GameManager.Step;
        while (GameManager.Step - startStep < steps && player.failure is null && frames < limit)
        {
            player.Advance();
            host.runtime.RunFrame();
            frames++;
        }
        string? failure = player.failure;
        if (failure is null && GameManager.Step - startStep < steps) failure = $"not finished after {frames} frames (run state {GameManager.instance?.runState}, step {GameManager.Step}, {LevelGenerator.friends.Count} friends left)";
        // Let the last step's cut and flight settle, so a late enemy hit is still seen.
        for (int i = 0; i < 10 && failure is null; i++)
        {
            host.runtime.RunFrame();
            if (GameManager.instance?.runState is RunState.Failed) failure = "an enemy block met a destructor after the last cut";
        }
        host.pointer.Release();
        return new PlaythroughResult(level, steps, GameManager.Step - startStep, frames, player.drags, failure);
    }

    /// <summary>Every level the game can reach, tutorial first, with its number of steps and whether it is a boss level.</summary>
    public static IEnumerable<(string level, int steps, bool boss)> ShippedLevels()
    {
        foreach (var level in LevelSet.Reachable().OrderBy(l => l == LevelSet.Tutorial ? "" : l, StringComparer.Ordinal))
        {
            bool boss = LevelSet.IsBoss(level);
            yield return (level, level == LevelSet.Tutorial || boss ? 1 : 3, boss);
        }
    }

    /// <summary>Boots once and plays every shipped level in turn; the tutorial is the board the game starts on.</summary>
    public static List<PlaythroughResult> PlayAll(HeadlessHost host, Action<PlaythroughResult>? report = null)
    {
        BootGame(host);
        var results = new List<PlaythroughResult>();
        foreach (var (level, steps, boss) in ShippedLevels())
        {
            if (level != LevelSet.Tutorial) LoadLevel(level, boss);
            var r = Play(host, steps);
            results.Add(r);
            report?.Invoke(r);
            // Let the level's finish run its course before the next one is put on the board.
            host.RunFrames(40);
        }
        return results;
    }
}
