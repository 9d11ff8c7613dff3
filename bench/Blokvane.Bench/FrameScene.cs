using System.Globalization;
using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.Physics;
using Blokvane.Engine.Rendering;

namespace Blokvane.Bench;

/// <summary>
/// A scene shaped like a level in play, for the engine frame benchmark: a board of blocks carried by one
/// velocity-driven body over a platform, ten turned trigger boxes sweeping across it, and twenty short ray casts a
/// frame. The board keeps the 20 × 15 shape of 300 blocks at any count, scaled on both sides.
/// </summary>
internal sealed class FrameScene
{
    private const int BlockLayer = 10;
    private const int PlatformLayer = 9;

    public long enters;
    public long rayHits;

    public static FrameScene Build(Runtime runtime, int blocks)
    {
        var scene = new FrameScene();
        var material = new Material("block", Color.White);
        float k = MathF.Sqrt(blocks / 300f);
        int columns = Math.Max(1, (int)MathF.Round(20 * k));
        int lines = (blocks + columns - 1) / columns;

        var platform = runtime.CreateObject("platform");
        platform.layer = PlatformLayer;
        platform.tag = "Platform";
        platform.transform.position = new Vector3(0, -0.5f, 0);
        float side = Math.Max(40, Math.Max(columns, lines) + 20);
        platform.AddComponent<BoxCollider>().size = new Vector3(side, 1, side);

        // Colliders a little larger than a cell, as the game's are, so every block touches the platform and its
        // neighbours.
        var board = runtime.CreateObject("board");
        var body = board.AddComponent<Rigidbody>();
        body.useGravity = false;
        board.AddComponent<BoardDriver>().body = body;
        for (int i = 0; i < blocks; i++)
        {
            int line = i / columns, column = i % columns;
            var block = runtime.CreateObject("block", board.transform);
            block.layer = BlockLayer;
            block.transform.localPosition = new Vector3(column - ((columns - 1) / 2f), 0.5f, line - ((lines - 1) / 2f));
            block.AddComponent<BoxCollider>().size = new Vector3(1.011906f);
            block.AddComponent<MeshRenderer>().material = material;
        }

        for (int i = 0; i < 10; i++)
        {
            var saw = runtime.CreateObject("saw " + i.ToString(CultureInfo.InvariantCulture));
            saw.transform.rotation = Rotation.Euler(0, 18 * i, 0);
            var trigger = saw.AddComponent<BoxCollider>();
            trigger.isTrigger = true;
            trigger.size = new Vector3(0.3f, 1, 3);
            var sweeper = saw.AddComponent<Sweeper>();
            sweeper.scene = scene;
            sweeper.phase = i * 0.7f;
            sweeper.lane = ((i * 1.5f) - 7f) * k;
            sweeper.reach = 12f * k;
        }

        runtime.CreateObject("rays").AddComponent<RayCaster>().scene = scene;
        return scene;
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
        public FrameScene? scene;
        public float phase;
        public float lane;
        public float reach;

        protected override void Update()
        {
            float t = runtime.Time.time;
            transform.position = new Vector3(reach * MathF.Sin((t * 0.9f) + phase), 0.5f, lane);
        }

        protected override void OnTriggerEnter(Collider other) => scene!.enters++;
    }

    /// <summary>Twenty short downward casts a frame against the block layer, as the path marking does.</summary>
    private sealed class RayCaster : Component
    {
        public FrameScene? scene;

        protected override void Update()
        {
            float t = runtime.Time.time;
            for (int i = 0; i < 20; i++)
            {
                var origin = new Vector3((i % 10) - 4.5f + MathF.Sin(t), 2f, (i / 10 * 3f) - 1.5f);
                if (runtime.Physics.Raycast(new Ray(origin, -Vector3.UnitY), out _, 2f, 1 << BlockLayer)) scene!.rayHits++;
            }
        }
    }
}
