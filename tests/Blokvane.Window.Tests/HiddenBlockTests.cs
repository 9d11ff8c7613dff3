using System.Globalization;
using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.Raylib;
using Blokvane.Engine.Rendering;
using Blokvane.Engine.UI;
using Tarn;

namespace Blokvane.Window.Tests;

/// <summary>
/// A block that a destructor's body hides from the play camera still shows: levels are rendered from the play camera
/// with the figure placed just behind each destructor, and wherever a body covers the top of a block (found by taking
/// the bodies away and comparing the pixels) the block's outline stands out from the body by 3:1.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HiddenBlockTests(WindowFixture window, ITestOutputHelper output)
{
    /// <summary>Pixels differ this much when something else is drawn there; rounding and blending stay far below.</summary>
    private const double Differs = 1.3;

    /// <summary>How far across a top's edge the outline is looked for, in tops, inside and out.</summary>
    private const float Across = 0.14f;

    /// <summary>The game on a level, its UI out of the view: the play camera sees the board as the player does.</summary>
    private (Runtime runtime, LevelGenerator gen, Camera camera) Boot(string level)
    {
        var runtime = window.BootLevel(level);
        runtime.RunFrame();
        Assert.Equal(level, LevelGenerator.LevelString);
        foreach (var canvas in runtime.FindObjectsOfType<Canvas>()) canvas.sceneObject.SetActive(false);
        runtime.Render.qualityLevel = 0;
        var gen = runtime.FindObjectOfType<LevelGenerator>()!;
        return (runtime, gen, GameManager.instance!.camCont!.mainCam!);
    }

    private static (int x, int z) Cell(float x, float z) => ((int)MathF.Round(x * 2), (int)MathF.Round(z * 2));

    /// <summary>
    /// Board shifts (whole cells) that stand a block in the row just behind a destructor's cut cells, or in the row
    /// behind that, while no block stands in any destructor's cut cells, so nothing is cut or touched: the nearest few
    /// for each destructor and row.
    /// </summary>
    private static List<Vector3> ShiftsBehindEachDestructor()
    {
        const int PerRow = 2;
        var cut = new HashSet<(int, int)>();
        var footprints = LevelGenerator.destructors.Select(d => d.GetComponentInChildren<DestructorFootprint>()!).ToList();
        foreach (var f in footprints)
            foreach (var c in f.cells) cut.Add(Cell(c.X, c.Y));
        var blocks = LevelGenerator.friends.Concat(LevelGenerator.enemies).Select(b => b.transform.position).ToList();
        var shifts = new List<Vector3>();
        foreach (var f in footprints)
        {
            for (int row = 1; row <= 2; row++)
            {
                var behind = f.cells.Select(c => Cell(c.X, c.Y + row)).Where(c => !cut.Contains(c)).ToHashSet();
                var found = from dz in Enumerable.Range(-4, 20)
                            from dx in Enumerable.Range(-7, 15)
                            orderby Math.Abs(dx) + Math.Abs(dz)
                            let moved = blocks.Select(b => Cell(b.X + dx, b.Z + dz)).ToList()
                            where moved.All(c => !cut.Contains(c) && Math.Abs(c.Item1) <= 14)
                            where moved.Any(behind.Contains)
                            select new Vector3(dx, 0, dz);
                foreach (var shift in found.Take(PerRow))
                    if (!shifts.Contains(shift)) shifts.Add(shift);
            }
        }
        return shifts;
    }

    /// <summary>A world point on the screenshot, from the top-left.</summary>
    private static Vector2 Screen(ScreenCapture shot, Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, shot.height - s.Y);
    }

    private static (byte r, byte g, byte b, byte a) At(ScreenCapture shot, Vector2 p) =>
        shot.Pixel(Math.Clamp((int)p.X, 0, shot.width - 1), Math.Clamp((int)p.Y, 0, shot.height - 1));

    /// <summary>Renders the scene as it stands now, without running a frame.</summary>
    private ScreenCapture Render(Runtime runtime)
    {
        window.backend.RequestScreenshot(null);
        window.backend.Render(runtime);
        return window.backend.lastCapture!;
    }

    private static void Show(IEnumerable<MeshRenderer> renderers, bool on)
    {
        foreach (var r in renderers) r.enabled = on;
    }

    [WindowTheory]
    [InlineData("003")]
    [InlineData("004")]
    [InlineData("006")]
    public void Every_block_a_destructors_body_hides_still_shows_its_outline(string level)
    {
        var (runtime, gen, cam) = Boot(level);
        var bodies = LevelGenerator.destructors.SelectMany(d => d.transform.GetChild(0).sceneObject.GetComponentsInChildren<MeshRenderer>()).ToList();
        int scenes = 0, hiddenBlocks = 0, hiddenEdges = 0, spare = 0;
        double weakest = double.MaxValue;
        var failures = new List<string>();
        for (int step = 0; step < 3; step++)
        {
            gen.ClearFriendEnemyLists();
            GameManager.Step = step;
            gen.GenerateBoard();
            var board = GameManager.instance!.touchCont!.transform;
            foreach (var shift in ShiftsBehindEachDestructor())
            {
                board.position = shift;
                scenes++;
                var seen = window.Capture(runtime, frames: 2, window.ShotPath($"hidden-{level}-{step}-{scenes}.png"));
                var overlays = runtime.Render.meshRenderers.Where(r => r.material is { overlay: true } && r.isActiveAndEnabled).ToList();
                Show(overlays, false);
                var plain = Render(runtime);
                Show(bodies, false);
                var bare = Render(runtime);
                Show(bodies, true);
                Show(overlays, true);

                var ghosted = runtime.FindObjectsOfType<DestructorOcclusion>().SelectMany(d => Enumerable.Range(0, d.hiddenCount).Select(d.HiddenBlock)).ToHashSet();
                foreach (var o in LevelGenerator.friends.Concat(LevelGenerator.enemies))
                {
                    var cube = o.GetComponent<Block>()!.meshRenderer!.transform;
                    Vector3 Top(float x, float z) => cube.TransformPoint(new Vector3(x, 0.5f, z));
                    // Hidden: inside the top (kept off its edges), the bodies change what the camera shows.
                    int covered = 0;
                    for (float x = -0.4f; x <= 0.41f; x += 0.05f)
                        for (float z = -0.4f; z <= 0.41f; z += 0.05f)
                        {
                            var p = Screen(plain, cam, Top(x, z));
                            if (Probe.Contrast(At(plain, p), At(bare, p)) > Differs) covered++;
                        }
                    bool ghost = ghosted.Contains(o.GetComponent<Block>());
                    if (ghost && covered == 0) spare++;
                    if (covered < 3) continue;
                    hiddenBlocks++;
                    // Along each edge: where a body covers it, the outline stands out from that body.
                    var corners = new[] { (-0.5f, -0.5f), (0.5f, -0.5f), (0.5f, 0.5f), (-0.5f, 0.5f) };
                    for (int e = 0; e < 4; e++)
                    {
                        var (ax, az) = corners[e];
                        var (bx, bz) = corners[(e + 1) % 4];
                        for (float t = 0.1f; t < 0.95f; t += 0.1f)
                        {
                            float x = ax + ((bx - ax) * t), z = az + ((bz - az) * t);
                            var inward = new Vector2(-x, -z) * (Across / 0.5f);
                            var from = Screen(plain, cam, Top(x + inward.X, z + inward.Y));
                            var to = Screen(plain, cam, Top(x - inward.X, z - inward.Y));
                            bool hidden = false;
                            double best = 0;
                            for (int i = 0; i <= 24; i++)
                            {
                                var p = Vector2.Lerp(from, to, i / 24f);
                                hidden |= Probe.Contrast(At(plain, p), At(bare, p)) > Differs;
                                best = Math.Max(best, Probe.Contrast(At(seen, p), At(plain, p)));
                            }
                            if (!hidden) continue;
                            hiddenEdges++;
                            weakest = Math.Min(weakest, best);
                            if (best < 3)
                                failures.Add(string.Create(CultureInfo.InvariantCulture,
                                    $"step {step}, board at {shift}: the block at {o.transform.position} shows its edge only {best:F2}:1 over the body at {Top(x, z)}"));
                        }
                    }
                }
            }
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{level}: {scenes} scenes, {hiddenBlocks} hidden blocks, {hiddenEdges} hidden stretches of edge, {spare} outlined though the middle of their top shows")
            + (hiddenEdges > 0 ? string.Create(CultureInfo.InvariantCulture, $", the weakest stands out {weakest:F2}:1") : ""));
        foreach (var f in failures.Take(12)) output.WriteLine(f);
        // A body that rises above the blocks' tops must have hidden some top, or the scenes missed what they are for.
        float tallest = bodies.Max(r => r.bounds.max.Y);
        Assert.True(scenes >= LevelGenerator.destructors.Count, $"{level}: only {scenes} scenes for {LevelGenerator.destructors.Count} destructors");
        if (tallest > DestructorFootprint.BlockTop + 0.2f) Assert.True(hiddenBlocks > 0, $"{level}: no scene put a block behind a destructor's body");
        Assert.Empty(failures);
    }
}
