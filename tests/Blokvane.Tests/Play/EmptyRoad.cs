using System.Numerics;
using Tarn;

namespace Blokvane.Tests.Play;

/// <summary>The game scene set up for drag timing: nothing on the road to cut the figure, play under way.</summary>
internal static class EmptyRoad
{
    /// <summary>
    /// Boots the game scene, takes its destructors away so no cut changes the figure, starts play with the drag style
    /// chosen and frames of <paramref name="frameSeconds"/>, and puts the figure on the whole cell (0, 0, 6). Returns
    /// the drag controller and the pixels of one cell across at the figure's depth.
    /// </summary>
    public static (TouchController touch, float cellPixels) Playing(GameHarness game, bool smooth, double frameSeconds)
    {
        game.BootGameScene();
        game.RunFrames(3);
        game.Find<LevelGenerator>().DestroyDestructors();
        game.RunFrames(1);
        game.TouchToStart();
        DragStyle.Use(smooth);
        game.host.clock.step = frameSeconds;
        var touch = game.game.touchCont!;
        // A physics move waits for a step, and at 144 frames a second most frames hold none.
        touch.rb!.MovePosition(new Vector3(0, 0, 6));
        game.RunSeconds(0.1);
        var cam = game.game.camCont!.mainCam!;
        return (touch, cam.pixelWidth / touch.GainsAt(touch.rb.position).horizontal);
    }
}
