using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.Physics;
using Blokvane.Engine.Rendering;

namespace Blokvane.Bench;

/// <summary>
/// Cost of one engine frame in a scene shaped like a level in play: a board of 300 blocks carried by one
/// velocity-driven body over a platform, ten turned trigger boxes sweeping across it, and twenty short ray casts
/// a frame. Reports steady-state microseconds and allocated bytes per frame.
/// </summary>
internal static class FrameBenchmark
{
    private const int BlockLayer = 10;
    private const int PlatformLayer = 9;
    private const double GoalMicroseconds = 100;

    public static int Run(ReadOnlySpan<string> args)
    {
        // Enough warm-up for the JIT to reach its optimised tier, so the numbers are of steady state.
        int frames = 20000, warmup = 3000;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }

        using var host = new HeadlessHost();
        var stats = Build(host.runtime);
        host.RunFrames(warmup);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        var watch = Stopwatch.StartNew();
        host.RunFrames(frames);
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        int collections = GC.CollectionCount(0) - gcBefore;

        double micros = watch.Elapsed.TotalMicroseconds / frames;
        double bytesPerFrame = (double)bytes / frames;
        Console.WriteLine(FormattableString.Invariant(
            $"frame: {micros:F1} µs/frame, {bytesPerFrame:F1} bytes/frame over {frames} frames after {warmup} warm-up ({collections} gen-0 collections)"));
        Console.WriteLine(FormattableString.Invariant(
            $"scene: 300 blocks, 10 moving triggers, 20 rays/frame; {host.runtime.Physics.stepCount} physics steps, {stats.enters} trigger enters, {stats.rayHits} ray hits"));
        bool ok = micros <= GoalMicroseconds && bytes == 0;
        Console.WriteLine(ok ? "goal met (≤ 100 µs, 0 bytes)" : "goal missed (≤ 100 µs, 0 bytes)");
        return 0;
    }

    /// <summary>Counters the scene's components add to, so the work cannot be skipped.</summary>
    private sealed class Stats
    {
        public long enters;
        public long rayHits;
    }

    private static Stats Build(Runtime runtime)
    {
        var stats = new Stats();
        var material = new Material("block", Color.White);

        var platform = runtime.CreateObject("platform");
        platform.layer = PlatformLayer;
        platform.tag = "Platform";
        platform.transform.position = new Vector3(0, -0.5f, 0);
        platform.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);

        // The board: 20 × 15 blocks standing on the platform. Their colliders are a little larger than a cell, as the
        // game's are, so every block touches the platform and its neighbours.
        var board = runtime.CreateObject("board");
        var body = board.AddComponent<Rigidbody>();
        body.useGravity = false;
        board.AddComponent<BoardDriver>().body = body;
        for (int line = 0; line < 15; line++)
        {
            for (int column = 0; column < 20; column++)
            {
                var block = runtime.CreateObject("block", board.transform);
                block.layer = BlockLayer;
                block.transform.localPosition = new Vector3(column - 9.5f, 0.5f, line - 7f);
                block.AddComponent<BoxCollider>().size = new Vector3(1.011906f);
                block.AddComponent<MeshRenderer>().material = material;
            }
        }

        for (int i = 0; i < 10; i++)
        {
            var saw = runtime.CreateObject("saw " + i.ToString(CultureInfo.InvariantCulture));
            saw.transform.rotation = Rotation.Euler(0, 18 * i, 0);
            var trigger = saw.AddComponent<BoxCollider>();
            trigger.isTrigger = true;
            trigger.size = new Vector3(0.3f, 1, 3);
            var sweeper = saw.AddComponent<Sweeper>();
            sweeper.stats = stats;
            sweeper.phase = i * 0.7f;
            sweeper.lane = (i * 1.5f) - 7f;
        }

        runtime.CreateObject("rays").AddComponent<RayCaster>().stats = stats;
        return stats;
    }

    /// <summary>Drives the board through its body's velocity, back and forth along x, as a drag does.</summary>
    private sealed class BoardDriver : Component
    {
        public Rigidbody? body;

        protected override void Update()
        {
            float t = runtime.Time.time;
            body!.velocity = new Vector3(3f * MathF.Cos(t * 1.3f), 0, 0);
        }
    }

    /// <summary>A trigger that sweeps across the board every frame by moving its transform.</summary>
    private sealed class Sweeper : Component
    {
        public Stats? stats;
        public float phase;
        public float lane;

        protected override void Update()
        {
            float t = runtime.Time.time;
            transform.position = new Vector3(12f * MathF.Sin((t * 0.9f) + phase), 0.5f, lane);
        }

        protected override void OnTriggerEnter(Collider other) => stats!.enters++;
    }

    /// <summary>Twenty short downward casts a frame against the block layer, as the path marking does.</summary>
    private sealed class RayCaster : Component
    {
        public Stats? stats;

        protected override void Update()
        {
            float t = runtime.Time.time;
            for (int i = 0; i < 20; i++)
            {
                var origin = new Vector3((i % 10) - 4.5f + MathF.Sin(t), 2f, (i / 10 * 3f) - 1.5f);
                if (runtime.Physics.Raycast(new Ray(origin, -Vector3.UnitY), out _, 2f, 1 << BlockLayer)) stats!.rayHits++;
            }
        }
    }
}
