using System.Diagnostics;
using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.Diagnostics;
using Blokvane.Engine.Raylib;
using Blokvane.Engine.Rendering;
using Blokvane.Engine.UI;
using Camera3D = Raylib_cs.Camera3D;
using CameraProjection = Raylib_cs.CameraProjection;
using Color = Blokvane.Engine.Color;
using Material = Blokvane.Engine.Rendering.Material;
using Tarn;
using Tarn.AutoPlay;
using RL = Raylib_cs.Raylib;

namespace Blokvane.Bench;

/// <summary>
/// The window's frame cost at 540 × 960 in one window and one run: a loop that only clears, a bare Raylib loop that
/// draws the same cubes with DrawCube from the game's camera, and the game scene with a board of blocks, shadows off,
/// shadows on, and shadows on without the canvases. The game scene plays level 006 (a masher and a wide press with
/// the marks of the cells they cut) with its figure standing behind the press, so the outlines of the blocks the
/// press hides are drawn too. Rounds are interleaved and the median of each case is reported,
/// so a slow moment of the machine moves one round, not the verdict. Needs a display (xvfb-run).
/// </summary>
public static class RenderBench
{
    private const double ShadowGoal = 1.3;

    private const string Level = "006";

    /// <summary>
    /// Puts the figure, row by row from the front, at the first place where a machine's body hides some of its blocks
    /// from the camera, trying only places no destructor can ever reach (so nothing is cut while the bench runs): the
    /// level's layout may change, the bench's case should not.
    /// </summary>
    private static (Vector3 at, int hidden) PlaceBehindThePress(Runtime runtime, TouchController touch)
    {
        var step = LevelTable.Load(Section.A);
        var reach = new CutPlanner(DestructorReach.ForTable(LevelTable.Load(Section.D), DestructorReach.PhaseOf(step.lineCount, step.columnCount)));
        var board = BoardModel.FromStepTable(step);
        var cells = board.enemies.Concat(board.friends).ToList();
        for (int z = 0; z <= 16; z++)
        {
            for (int x = -5; x <= 5; x++)
            {
                if (reach.Touches(cells, (x, z))) continue;
                touch.transform.position = new Vector3(x, 0, z);
                // The press rises and drops: look over a part of its cycle before moving on.
                for (int frame = 0; frame < 20; frame++)
                {
                    runtime.RunFrame();
                    int hidden = runtime.FindObjectsOfType<DestructorOcclusion>().Sum(o => o.hiddenCount);
                    if (hidden > 0) return (touch.transform.position, hidden);
                }
            }
        }
        return (touch.transform.position, 0);
    }

    public static int Run(int frames, int blocks, int rounds)
    {
        const int Warmup = 60;
        var log = new EngineLog { quiet = true };
        RaylibBackend backend;
        try
        {
            backend = RaylibBackend.Open(new WindowSettings { vsync = false }, log);
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine(e.Message);
            return 3;
        }
        bool ok;
        using (backend)
        {
            var folder = Path.Combine(Path.GetTempPath(), "blokvane-bench-" + Guid.NewGuid().ToString("N"));
            var services = PlatformFactory.Create(folder, PlatformFactory.DefaultAssetsFolder, log, new RecordingUrlOpener());
            var runtime = new Runtime(backend, new ManualClock(), services);
            GameStart.Prepare(runtime);
            services.settings.SetInt("level", 0);
            services.settings.SetString("level_order", Level);
            Scenes.Register(runtime);
            runtime.LoadSceneNow(Scenes.Game);
            runtime.RunFrame();
            // The figure stands where the raised press hides some of it, so the outlines are drawn in every frame measured.
            (Vector3 at, int hidden) placed = GameManager.instance?.touchCont is { } touch ? PlaceBehindThePress(runtime, touch) : (at: Vector3.Zero, hidden: 0);
            var positions = AddBoard(runtime, blocks);
            runtime.Time.targetFrameRate = -1;
            var canvases = runtime.FindObjectsOfType<Canvas>().Select(c => c.sceneObject).ToList();
            var phases = new PhaseTotals();
            runtime.frameTimer.sink = phases;

            var camera = runtime.Render.mainCamera ?? throw new InvalidOperationException("The game scene has no camera.");
            var bare = new BareLoop(positions, camera);
            var cases = new (string name, Action frame, Action before)[]
            {
                ("clear only", BareLoop.ClearOnly, () => { }),
                ("bare Raylib, DrawCube ×N", bare.Frame, () => { }),
                ("game scene, shadows off", runtime.RunFrame, () => { SetCanvases(canvases, true); runtime.Render.qualityLevel = 0; }),
                ("game scene, shadows on", runtime.RunFrame, () => { SetCanvases(canvases, true); runtime.Render.qualityLevel = 2; }),
                ("game scene, shadows on, no UI", runtime.RunFrame, () => { SetCanvases(canvases, false); runtime.Render.qualityLevel = 2; }),
                ("game scene, shadows off, no UI", runtime.RunFrame, () => { SetCanvases(canvases, false); runtime.Render.qualityLevel = 0; }),
            };
            var results = cases.Select(_ => new List<double>()).ToArray();
            var split = cases.Select(_ => new List<(double scene, double driver, double present)>()).ToArray();
            int vertices = 0, planes = 0;
            for (int round = 0; round < rounds; round++)
            {
                for (int i = 0; i < cases.Length; i++)
                {
                    cases[i].before();
                    results[i].Add(Measure(Warmup, frames, cases[i].frame, phases));
                    split[i].Add(phases.Averages());
                    if (i == 2) vertices = backend.batchedVertices;
                    if (i == 3) planes = backend.shadowPlanes;
                }
            }
            SetCanvases(canvases, true);
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }

            Console.WriteLine($"render benchmark: {backend.screenWidth}×{backend.screenHeight}, {blocks} blocks (+ the game scene's own), {frames} frames after {Warmup} warm-up, median of {rounds} interleaved rounds");
            Console.WriteLine($"  {"case",-32} {"ms/frame",9} {"fps",7}   {"scene draw",10} {"in driver",9} {"present",8}");
            var medians = results.Select(Median).ToArray();
            for (int i = 0; i < cases.Length; i++)
            {
                var s = split[i];
                string parts = i < 2 ? "" : $"   {Median(s.Select(x => x.scene)),10:F2} {Median(s.Select(x => x.driver)),9:F2} {Median(s.Select(x => x.present)),8:F2}";
                Console.WriteLine($"  {cases[i].name,-32} {medians[i],9:F2} {1000 / medians[i],7:F0}{parts}");
            }
            Console.WriteLine($"  lit batch: {vertices} vertices; shadows on {planes} receiver planes");
            Console.WriteLine($"  level {LevelGenerator.LevelString}: {LevelGenerator.destructors.Count} destructors; the figure at {placed.at}, where {placed.hidden} of its blocks are outlined over a machine's body while it is raised");
            Console.WriteLine($"  shadows off against the bare DrawCube loop: {medians[2] / medians[1]:F2}×; against clearing only: {medians[2] / medians[0]:F2}×");
            ok = Goal.RatioAtMost("shadows on against shadows off (same run)", medians[3], medians[2], ShadowGoal);
        }
        return ok ? 0 : 1;
    }

    private static void SetCanvases(List<SceneObject> canvases, bool on)
    {
        foreach (var c in canvases) c.SetActive(on);
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        if (sorted.Length == 0) return 0;
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>
    /// A board of blocks on the platform in a grid, as a level would lay them, swaying from side to side as under a
    /// finger, so every frame's shadow casters moved; returns their world centres.
    /// </summary>
    private static List<Vector3> AddBoard(Runtime runtime, int count)
    {
        var board = runtime.CreateObject("Bench Board");
        board.AddComponent<Sway>();
        var friend = new Material("friend", new Color(0.06f, 0.7f, 0f));
        var enemy = new Material("enemy", new Color(0.9f, 0.25f, 0.2f));
        var positions = new List<Vector3>(count);
        const int Columns = 15;
        for (int i = 0; i < count; i++)
        {
            var block = runtime.CreateObject("Block", board.transform);
            var p = new Vector3(((i % Columns) - (Columns / 2)) * 1.1f, 0, ((i / Columns) * 1.1f) - 12f);
            block.transform.position = p;
            block.AddComponent<MeshRenderer>().material = i % 7 == 0 ? enemy : friend;
            positions.Add(p);
        }
        return positions;
    }

    private static double Measure(int warmup, int frames, Action frame, PhaseTotals phases)
    {
        for (int i = 0; i < warmup; i++) frame();
        phases.Clear();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) frame();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds / frames;
    }

    /// <summary>Moves its object a little every frame, as a drag does.</summary>
    private sealed class Sway : Component
    {
        protected override void Update() => transform.localPosition = new Vector3(0.5f * MathF.Sin(runtime.Time.frameCount * 0.1f), 0, 0);
    }

    /// <summary>Sums the frame timer's parts over a measured run.</summary>
    private sealed class PhaseTotals : IFrameSink
    {
        private double _scene, _driver, _present;
        private int _frames;

        public void OnFrame(in FrameRecord record)
        {
            _scene += record[FramePhase.SceneDraw];
            _driver += record.driver;
            _present += record[FramePhase.Present];
            _frames++;
        }

        public void Clear() => (_scene, _driver, _present, _frames) = (0, 0, 0, 0);

        public (double scene, double driver, double present) Averages() =>
            _frames == 0 ? (0, 0, 0) : (_scene / _frames, _driver / _frames, _present / _frames);
    }

    /// <summary>The game camera and the same cubes drawn straight with Raylib: unlit DrawCube calls in its immediate batch.</summary>
    private sealed class BareLoop(List<Vector3> positions, Blokvane.Engine.Rendering.Camera camera)
    {
        // z mirrored into Raylib's right-handed space, as the game's renderer does.
        private readonly Camera3D _camera = new(
            Mirror(camera.transform.position),
            Mirror(camera.transform.position + camera.transform.forward),
            Mirror(camera.transform.up),
            camera.fieldOfView,
            CameraProjection.Perspective);

        private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

        public void Frame()
        {
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(110, 194, 252, 255));
            RL.BeginMode3D(_camera);
            RL.DrawCube(new Vector3(0, -1.02f, 0), 30, 1, 80, new Raylib_cs.Color(219, 224, 232, 255));
            foreach (var p in positions) RL.DrawCube(new Vector3(p.X, p.Y, -p.Z), 1, 1, 1, new Raylib_cs.Color(15, 178, 0, 255));
            RL.EndMode3D();
            RL.EndDrawing();
        }

        /// <summary>The least a frame can cost: clear the window and present it.</summary>
        public static void ClearOnly()
        {
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(110, 194, 252, 255));
            RL.EndDrawing();
        }
    }
}
