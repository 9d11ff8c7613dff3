/*
 * Measures real boards through FramingProbe and compares the rectangles it returns with the view
 * and the HUD plate at four window shapes. Each level folder is one theory case, and the failure
 * messages name the level and the size. Pixels count from the top-left corner, so a larger y is
 * lower on the screen. The other test drives the camera itself and compares two refits to the same
 * size, one made with the rig pitched.
 */
using System.Numerics;
using Tarn;

namespace Blokvane.Tests.Presentation;

/// <summary>What the player sees of the play field: readable cells, the whole picture, every destructor's path.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class FramingTests(ITestOutputHelper output)
{
    private static readonly (int w, int h)[] Sizes = [(540, 960), (720, 1280), (400, 900), (1280, 720)];

    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        var folder = Path.Combine(AppContext.BaseDirectory, "assets", "Levels");
        // Sorted because the file system promises no order; the bare folder name is the level id
        // that Measure takes.
        foreach (var dir in Directory.GetDirectories(folder).Select(Path.GetFileName).Order()) data.Add(dir!);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_shipped_board_is_framed_whole_with_readable_cells_at_every_window_shape(string level)
    {
        foreach (var f in FramingProbe.Measure(level, Sizes))
        {
            output.WriteLine(f.Row());
            var where = $"{level} at {f.width}x{f.height}";
            Assert.True(f.picture.Inside(f.view), $"{where}: the picture ({f.picture}) leaves the view ({f.view})");
            Assert.True(f.picture.top >= f.hudPlate.bottom, $"{where}: the picture ({f.picture}) reaches under the HUD plate ({f.hudPlate})");
            Assert.True(f.destructors.Inside(f.view), $"{where}: a destructor's path ({f.destructors}) leaves the view ({f.view})");
            // The paths may lie below the picture, with one pixel of overlap allowed, or wholly
            // above it. A board without destructors passes too: its box stays ScreenBox.Empty,
            // whose top is float.MaxValue.
            Assert.True(f.picture.bottom <= f.destructors.top + 1 || f.destructors.bottom < f.picture.top,
                $"{where}: the destructors' paths ({f.destructors}) run into the picture ({f.picture})");
            float viewHeight = f.view.bottom - f.view.top;
            Assert.True(f.coreY - f.view.top > viewHeight * 0.5f, $"{where}: the enemy starts in the upper half ({f.coreY:0} px)");
            // A few rows of road under the figure are room to move it down; more is road the player has no use for.
            Assert.True(f.gapUnderBoard >= 0 && f.gapUnderBoard <= 3.5f * f.smallestCell, $"{where}: {f.gapUnderBoard:0} px of road under the board");
            if (f.width == 540 && f.height == 960)
                Assert.True(f.smallestCell >= 30, $"{where}: a board cell is only {f.smallestCell:0.0} px wide");
        }
    }

    [Fact]
    public void A_refit_while_the_rig_is_pitched_up_lands_where_a_refit_at_rest_does()
    {
        using var game = new GameHarness(width: 540, height: 960);
        game.BootGameScene();
        game.RunFrames(2);
        var cam = game.game.camCont!;
        var rig = cam.transform.parent!;
        var rest = rig.rotation;

        rig.localEulerAngles = new Vector3(FinishAnimation.PresentPitch, 0, 0);
        game.host.backend.screenWidth = 400;
        game.host.backend.screenHeight = 900;
        game.RunFrames(1);
        // The camera hangs under the rig, so its world position can be compared only once the rig
        // is back at its rest rotation.
        rig.rotation = rest;
        game.RunFrames(1);
        var afterPitchedRefit = cam.transform.position;
        float bottom = cam.camBottom;

        // Going to 540x960 first makes the return to 400x900 a change of size again, this time
        // with the rig at rest.
        game.host.backend.screenWidth = 540;
        game.host.backend.screenHeight = 960;
        game.RunFrames(1);
        game.host.backend.screenWidth = 400;
        game.host.backend.screenHeight = 900;
        game.RunFrames(1);
        Assert.Equal(cam.transform.position, afterPitchedRefit);
        Assert.Equal(cam.camBottom, bottom, 3);
    }
}
