using Blokvane.Engine;
using Tarn;

namespace Blokvane.Window.Tests;

/// <summary>The moments of the game that flash the most, played for the flash rule.</summary>
public enum FlashMoment
{
    /// <summary>The tutorial cut away, its figure flown into the picture, the picture shown, rocked and put away.</summary>
    TutorialFinish,

    /// <summary>The enemy of level 001 driven into a saw: the shake, the flash and the game-over panel.</summary>
    Failure,

    /// <summary>The last step of level 001 cut away, the picture shown, rocked and put away.</summary>
    LevelFinish,
}

/// <summary>
/// Plays the moments of <see cref="FlashMoment"/> through the real game, the figure moved by the keys' cell moves and
/// the level-complete panel closed by its main button, as a player at the keyboard would. The caller runs and looks at
/// each frame; the game runs on whatever clock its runtime has (60 steps a second for captures at 60 fps).
/// </summary>
public static class FlashMoments
{
    public const string Level = "001";

    /// <summary>How long the picture rocks before the player moves on, in frames.</summary>
    public const int SwingFrames = 2 * 60;

    /// <summary>How long the way back and the new board are watched, in frames.</summary>
    public const int AfterFrames = 2 * 60;

    /// <summary>How long the failure, its flash and the game-over panel are watched, in frames.</summary>
    public const int FailureFrames = 2 * 60;

    public static string Describe(FlashMoment moment) => moment switch
    {
        FlashMoment.TutorialFinish => "the tutorial's finish",
        FlashMoment.Failure => $"a failure on level {Level}",
        _ => $"the finish of level {Level}",
    };

    /// <summary>Boots the game scene on the moment's level, on a first start for the tutorial, with motion chosen.</summary>
    public static void Boot(Runtime runtime, FlashMoment moment, bool reduceMotion)
    {
        GameStart.Prepare(runtime);
        var settings = runtime.services.settings;
        if (moment != FlashMoment.TutorialFinish)
        {
            settings.SetInt("level", 0);
            settings.SetString("level_order", Level);
        }
        settings.SetInt(ReducedMotion.Key, reduceMotion ? 1 : 0);
        Scenes.Register(runtime);
        runtime.LoadSceneNow(Scenes.Game);
        for (int i = 0; i < 10; i++) runtime.RunFrame();
    }

    /// <summary>Plays the moment on a booted game; <paramref name="frame"/> runs one frame and looks at it.</summary>
    public static void Play(FlashMoment moment, Runtime runtime, Action frame)
    {
        var game = GameManager.instance ?? throw new InvalidOperationException("The game scene has no game manager.");
        switch (moment)
        {
            case FlashMoment.TutorialFinish:
                Start(game);
                // The tutorial's saw stands to the right of its figure.
                Move(game, frame, 1, 0, () => LevelGenerator.friends.Count == 0);
                Finish(game, frame);
                break;
            case FlashMoment.Failure:
                Start(game);
                // Two cells right, then up: the middle saw meets the enemy.
                for (int i = 0; i < 2; i++)
                {
                    game.touchCont!.MoveCell(1, 0);
                    Frames(frame, 20);
                }
                Move(game, frame, 0, 1, () => game.runState != RunState.Playing);
                if (game.runState != RunState.Failed) throw new InvalidOperationException($"Level {Level} did not fail on the way up: {game.runState}.");
                Frames(frame, FailureFrames);
                break;
            default:
                // The first two steps are played off camera.
                for (int step = 0; step < 2; step++)
                {
                    Start(game);
                    GameHarnessCuts.CutAllFriends();
                    Until(runtime.RunFrame, () => game.runState == RunState.WaitingForFirstTouch, $"step {step + 2} of level {Level}");
                }
                Start(game);
                GameHarnessCuts.CutAllFriends();
                Finish(game, frame);
                break;
        }
    }

    private static void Start(GameManager game)
    {
        if (game.runState != RunState.WaitingForFirstTouch) throw new InvalidOperationException($"The board is not waiting for its first touch: {game.runState}.");
        game.StartPlaying();
    }

    /// <summary>Moves the figure a cell at a time along one axis until the condition holds.</summary>
    private static void Move(GameManager game, Action frame, int dx, int dz, Func<bool> done)
    {
        for (int i = 0; i < 20 && !done(); i++)
        {
            game.touchCont!.MoveCell(dx, dz);
            for (int f = 0; f < 20 && !done(); f++) frame();
        }
        if (!done()) throw new InvalidOperationException($"Twenty cell moves by ({dx}, {dz}) did not get there; the board stands at {game.touchCont!.rb!.position}.");
        // What follows the last move is watched too.
        Frames(frame, 10);
    }

    /// <summary>The flight into the picture, the level-complete panel over the rocking picture, and the way back.</summary>
    private static void Finish(GameManager game, Action frame)
    {
        var panel = game.uiManager!.nextLevelPanel!.GetComponent<PanelKeys>()!;
        Until(frame, () => panel.isLive, "the level-complete panel");
        Frames(frame, SwingFrames);
        panel.main!.Invoke();
        Frames(frame, AfterFrames);
    }

    private static void Frames(Action frame, int count)
    {
        for (int i = 0; i < count; i++) frame();
    }

    private static void Until(Action frame, Func<bool> condition, string what)
    {
        for (int i = 0; i < 20 * 60; i++)
        {
            if (condition()) return;
            frame();
        }
        throw new InvalidOperationException($"Twenty seconds went by without {what}.");
    }
}

/// <summary>Cuts the friends left on the board as destructors touching them would.</summary>
internal static class GameHarnessCuts
{
    public static void CutAllFriends()
    {
        while (LevelGenerator.friends.Count > 0)
        {
            var block = LevelGenerator.friends[0].GetComponent<Block>()!;
            ContactAnalyzer.CheckContact(block.y, block.x);
        }
    }
}
