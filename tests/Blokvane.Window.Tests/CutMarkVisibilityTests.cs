using System.Globalization;
using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.Raylib;
using Blokvane.Engine.Rendering;
using Blokvane.Engine.UI;
using Tarn;

namespace Blokvane.Window.Tests;

/// <summary>
/// The frames over the cells a destructor cuts stand out from the road and the ground behind them by 3:1 as the play
/// camera draws them, on the level's own theme and on a boss level's dark one: the destructors' bodies are taken away
/// and each edge of each frame is compared, pixel for pixel, with the same view drawn without the marks.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CutMarkVisibilityTests(WindowFixture window, ITestOutputHelper output)
{
    private ScreenCapture Render(Runtime runtime)
    {
        window.backend.RequestScreenshot(null);
        window.backend.Render(runtime);
        return window.backend.lastCapture!;
    }

    [WindowTheory]
    [InlineData("003", false)]
    [InlineData("004", false)]
    [InlineData("006", false)]
    [InlineData("006", true)]
    public void Every_cut_cells_frame_stands_out_from_what_lies_behind_it(string level, bool boss)
    {
        var runtime = window.BootLevel(level);
        runtime.RunFrame();
        var gen = runtime.FindObjectOfType<LevelGenerator>()!;
        if (boss)
        {
            // The level's destructors under the first boss theme, as a boss level shows them.
            GameManager.IsBossLevel = true;
            GameManager.BossLevel = 0;
            gen.SetColorTheme();
        }
        foreach (var canvas in runtime.FindObjectsOfType<Canvas>()) canvas.sceneObject.SetActive(false);
        // The figure far off the road, so only the marks and the destructors stand there.
        GameManager.instance!.touchCont!.transform.position = new Vector3(0, 0, -60);
        var cam = GameManager.instance.camCont!.mainCam!;
        window.Capture(runtime, frames: 3);
        var bodies = LevelGenerator.destructors.SelectMany(d => d.transform.GetChild(0).sceneObject.GetComponentsInChildren<MeshRenderer>()).ToList();
        foreach (var b in bodies) b.enabled = false;
        var seen = Render(runtime);
        var marks = LevelGenerator.destructors.SelectMany(d => d.GetComponentInChildren<DestructorFootprint>()!.sceneObject.GetComponentsInChildren<MeshRenderer>()).ToList();
        foreach (var m in marks) m.enabled = false;
        var behind = Render(runtime);
        foreach (var r in marks.Concat(bodies)) r.enabled = true;

        double weakest = double.MaxValue;
        int edges = 0;
        var failures = new List<string>();
        float y = DestructorFootprint.BlockTop + DestructorFootprint.FrameLift;
        var sides = new[] { new Vector2(0, -1), new Vector2(0, 1), new Vector2(-1, 0), new Vector2(1, 0) };
        foreach (var cell in LevelGenerator.destructors.SelectMany(d => d.GetComponentInChildren<DestructorFootprint>()!.cells))
        {
            foreach (var side in sides)
            {
                // Across the middle of the edge, from inside the cell to beyond it.
                var from = cam.WorldToScreenPoint(new Vector3(cell.X + (side.X * 0.3f), y, cell.Y + (side.Y * 0.3f)));
                var to = cam.WorldToScreenPoint(new Vector3(cell.X + (side.X * 0.56f), y, cell.Y + (side.Y * 0.56f)));
                double best = 0;
                for (int i = 0; i <= 30; i++)
                {
                    var p = Vector3.Lerp(from, to, i / 30f);
                    int px = (int)p.X, py = seen.height - (int)p.Y;
                    best = Math.Max(best, Probe.Contrast(seen.Pixel(px, py), behind.Pixel(px, py)));
                }
                edges++;
                weakest = Math.Min(weakest, best);
                if (best < 3) failures.Add(string.Create(CultureInfo.InvariantCulture, $"{level}: the frame of cell ({cell.X}, {cell.Y}) stands out only {best:F2}:1 towards ({side.X}, {side.Y})"));
            }
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{level}{(boss ? " on the boss theme" : "")}: {edges} edges of frames, the weakest stands out {weakest:F2}:1 from the ground behind it"));
        Assert.True(edges >= 4 * LevelGenerator.destructors.Count, $"only {edges} edges were judged");
        Assert.Empty(failures);
    }
}
