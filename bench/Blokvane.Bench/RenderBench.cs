using System.Diagnostics;
using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.Raylib;
using Blokvane.Engine.Rendering;
using Camera3D = Raylib_cs.Camera3D;
using CameraProjection = Raylib_cs.CameraProjection;
using Color = Blokvane.Engine.Color;
using Material = Blokvane.Engine.Rendering.Material;
using Tarn;
using RL = Raylib_cs.Raylib;

namespace Blokvane.Bench;

/// <summary>
/// The window's frame cost at 540 × 960: the game scene with a board of blocks, shadows off and on, beside a bare Raylib
/// loop that draws the same cubes with DrawCube, all in one window and one run. Needs a display (xvfb-run under CI).
/// </summary>
public static class RenderBench
{
    public static int Run(string[] args)
    {
        int frames = IntOption(args, "--frames", 300);
        int blocks = IntOption(args, "--blocks", 300);
        const int Warmup = 60, Rounds = 3;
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
        using (backend)
        {
            var folder = Path.Combine(Path.GetTempPath(), "blokvane-bench-" + Guid.NewGuid().ToString("N"));
            var services = PlatformFactory.Create(folder, PlatformFactory.DefaultAssetsFolder, log, new RecordingUrlOpener());
            var runtime = new Runtime(backend, new ManualClock(), services);
            Scenes.Register(runtime);
            runtime.LoadSceneNow(Scenes.Game);
            var positions = AddBoard(runtime, blocks);
            runtime.Time.targetFrameRate = -1;

            var bare = new BareLoop(positions);
            double off = double.MaxValue, on = double.MaxValue, raw = double.MaxValue;
            int vertices = 0;
            // Interleaved rounds, best of each: other work on the machine slows single runs by a third at times.
            for (int round = 0; round < Rounds; round++)
            {
                runtime.Render.qualityLevel = 0;
                off = Math.Min(off, Measure(Warmup, frames, runtime.RunFrame));
                vertices = backend.batchedVertices;
                runtime.Render.qualityLevel = 2;
                on = Math.Min(on, Measure(Warmup, frames, runtime.RunFrame));
                raw = Math.Min(raw, Measure(Warmup, frames, bare.Frame));
            }
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }

            Console.WriteLine($"render benchmark: {backend.screenWidth}×{backend.screenHeight}, {blocks} blocks (+ platform, gate, placeholder board), {frames} frames after {Warmup} warm-up, best of {Rounds} rounds");
            Console.WriteLine($"  {"case",-28} {"ms/frame",9} {"fps",8}");
            Row("game scene, shadows off", off);
            Row("game scene, shadows on", on);
            Row("bare Raylib, DrawCube ×N", raw);
            Console.WriteLine($"  lit batch: {vertices} vertices in one draw call");
            Console.WriteLine($"  shadows off vs bare loop: {off / raw:F2}× (goal ≤ 1.2×); {1000 / off:F0} fps (goal ≥ 60)");
        }
        return 0;
    }

    private static void Row(string name, double ms) => Console.WriteLine($"  {name,-28} {ms,9:F2} {1000 / ms,8:F0}");

    /// <summary>A board of blocks on the platform in a grid, as a level would lay them; returns their world centres.</summary>
    private static List<Vector3> AddBoard(Runtime runtime, int count)
    {
        var board = runtime.CreateObject("Bench Board");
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

    private static double Measure(int warmup, int frames, Action frame)
    {
        for (int i = 0; i < warmup; i++) frame();
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame();
        return watch.Elapsed.TotalMilliseconds / frames;
    }

    private static int IntOption(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out int v) && v > 0 ? v : fallback;
    }

    /// <summary>The same camera and cubes drawn straight with Raylib: unlit DrawCube calls in its immediate batch.</summary>
    private sealed class BareLoop(List<Vector3> positions)
    {
        // The game camera: (0, 133, −77) pitched 60° down, with z mirrored into Raylib's right-handed space.
        private readonly Camera3D _camera = new(new Vector3(0, 133, 77), new Vector3(0, 133 - 0.866f, 77 - 0.5f), Vector3.UnitY, 18, CameraProjection.Perspective);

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
    }
}
