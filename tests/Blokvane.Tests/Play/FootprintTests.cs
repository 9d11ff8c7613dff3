/*
 * Compares the tiles drawn under a destructor with the cells its trigger really meets. Boot starts
 * the game, BoardDestructors.Place puts one destructor on the board, and CellsTheTriggerMeets asks
 * the physics engine by standing a Probe on each nearby cell. Key makes both sets comparable. The
 * other tests check how the tiles lie and look, and that they ride with a moving body on a shipped
 * level.
 */
using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.Physics;
using Blokvane.Engine.Rendering;
using Tarn;

namespace Blokvane.Tests.Play;

/// <summary>
/// The footprint under a destructor marks exactly the cells in which a block meets its cutting volume, whatever the
/// table's size, turn and offsets; it follows the moving body and stays out of shadows, physics and ray casts.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class FootprintTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets a harness of its own, disposed
    /// at its end.
    /// </summary>
    private readonly GameHarness _game = new();

    /// <summary>Boots the game on the stored level counter (the tutorial when none is given).</summary>
    private void Boot(int? level = null)
    {
        // The counter must be stored before the boot, which reads it to choose the level.
        if (level is { } l) _game.settings.SetInt("level", l);
        _game.BootGameScene();
        _game.RunFrames(2);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>Records which cells' probes the destructor's trigger met, by the physics engine's own contacts.</summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// Only contacts with this collider count; the probe may also touch other triggers on the
        /// board.
        /// </summary>
        public Collider? watched;
        public bool met;

        protected override void OnTriggerEnter(Collider other)
        {
            if (other == watched) met = true;
        }
    }

    /// <summary>
    /// Stands a tall block-wide probe on every cell near the trigger and lets the physics run: the cells whose probe
    /// the trigger meets are the cells in which a block would be cut.
    /// </summary>
    private HashSet<(float, float)> CellsTheTriggerMeets(BoxCollider trigger, Vector2 phase)
    {
        // World bounds, with turn and scale included. A turned trigger does not fill them, so they
        // only limit the search and decide nothing.
        var b = trigger.bounds;
        var probes = new List<(Probe probe, float x, float z)>();
        // Cell centres lie at whole numbers plus the phase. With min 0.3 and phase 0.5 the first
        // probe stands at 0 - 2 + 0.5 = -1.5, and the margin of two cells would reveal a footprint
        // that is too small.
        for (float x = MathF.Floor(b.min.X) - 2 + phase.X; x <= b.max.X + 2; x++)
            for (float z = MathF.Floor(b.min.Z) - 2 + phase.Y; z <= b.max.Z + 2; z++)
            {
                var o = _game.runtime.CreateObject("Probe");
                o.transform.position = new Vector3(x, 0, z);
                var body = o.AddComponent<Rigidbody>();
                // Kinematic and without gravity, so that the probe stays on its cell while the
                // physics runs.
                body.isKinematic = true;
                body.useGravity = false;
                var box = o.AddComponent<BoxCollider>();
                box.isTrigger = true;
                // As wide as a block's collider but 100 high, so only the position on the board
                // decides whether they meet, not the trigger's height.
                box.size = new Vector3(LevelGenerator.ColliderSize, 100, LevelGenerator.ColliderSize);
                var probe = o.AddComponent<Probe>();
                probe.watched = trigger;
                probes.Add((probe, x, z));
            }
        // Contacts are reported only in physics steps, so frames must pass before met can be read.
        _game.RunFrames(3);
        return probes.Where(p => p.probe.met).Select(p => Key(p.x, p.z)).ToHashSet();
    }

    /// <summary>
    /// Rounds to three decimals so that positions computed in different ways match in a set:
    /// 1.4999998 and 1.5 become the same key.
    /// </summary>
    private static (float, float) Key(float x, float z) => (MathF.Round(x, 3), MathF.Round(z, 3));

    /// <summary>
    /// The table sizes mix odd and even counts because the cell phase depends on them. An offset of
    /// 5 tenths puts the destructor half a cell off, and a negative scale mirrors it.
    /// </summary>
    public static TheoryData<int, (int, int, int), (int, int, int), (int, int), int, int> Cases => new()
    {
        // kind, scale, turn (x, y, z), offset (tenths), table lines, table columns
        { DestructorKinds.Saw, (1, 1, 1), (0, 0, 0), (0, 0), 14, 12 },
        { DestructorKinds.BuzzSaw, (1, 1, 1), (0, 0, 0), (0, 0), 14, 12 },
        { DestructorKinds.BuzzSaw, (1, 1, 1), (0, 90, 0), (0, 0), 13, 12 },
        { DestructorKinds.Masher, (1, 1, 1), (0, 0, 0), (0, 0), 14, 11 },
        { DestructorKinds.Masher, (1, 1, 1), (0, 45, 0), (0, 0), 14, 12 },
        { DestructorKinds.Masher, (1, 1, 1), (90, 0, 0), (0, 0), 14, 12 },
        { DestructorKinds.Sander, (1, 1, 1), (0, 0, 0), (0, 0), 9, 10 },
        { DestructorKinds.Sander, (3, 1, 1), (0, 30, 0), (0, 0), 14, 12 },
        { DestructorKinds.Press, (1, 1, 1), (0, 0, 0), (0, 0), 14, 12 },
        { DestructorKinds.Press, (2, 1, 2), (0, 0, 0), (0, 0), 14, 12 },
        { DestructorKinds.Saw, (2, 1, 2), (0, 0, 0), (5, 5), 9, 10 },
        { DestructorKinds.BuzzSaw, (1, 1, 3), (0, 0, 0), (5, 0), 8, 9 },
        { DestructorKinds.Saw, (-2, 1, 1), (0, 120, 0), (0, -3), 14, 12 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_footprint_covers_exactly_the_cells_its_trigger_cuts(int kind, (int, int, int) scale, (int, int, int) turn, (int, int) offset, int lines, int columns)
    {
        Boot();
        var destructor = BoardDestructors.Place(_game, BoardDestructors.Table(lines, columns, 5, 5, BoardDestructors.Cell(kind, scale, turn, offset))).Single();
        var footprint = destructor.GetComponentInChildren<DestructorFootprint>()!;
        var drawn = new HashSet<(float, float)>();
        for (int i = 0; i < footprint.transform.childCount; i++)
        {
            var tile = footprint.transform.GetChild(i);
            drawn.Add(Key(tile.position.X, tile.position.Z));
        }
        var phase = DestructorFootprint.CellPhase(lines, columns);
        var met = CellsTheTriggerMeets(BoardDestructors.Trigger(destructor), phase);

        // Without this, an empty footprint would match a trigger that met nothing.
        Assert.NotEmpty(met);
        Assert.Equal(met.OrderBy(c => c), drawn.OrderBy(c => c));
        // The set drops duplicates, so equal counts prove that no cell has two tiles.
        Assert.Equal(drawn.Count, footprint.transform.childCount);
        Assert.Equal(drawn.OrderBy(c => c), footprint.cells.Select(c => Key(c.X, c.Y)).OrderBy(c => c));
    }

    [Fact]
    public void Tiles_lie_square_on_the_platform_under_the_blocks_cast_no_shadow_and_have_no_collider()
    {
        Boot();
        // Turned by 35 degrees, so tiles that took over the press's rotation would fail the check
        // for squareness.
        var destructor = BoardDestructors.Place(_game, BoardDestructors.Table(14, 12, 5, 5,
            BoardDestructors.Cell(DestructorKinds.Press, (2, 1, 2), (0, 35, 0), (0, 0)))).Single();
        var footprint = destructor.GetComponentInChildren<DestructorFootprint>()!;
        var planes = footprint.sceneObject.GetComponentsInChildren<MeshRenderer>();
        // Each cell's tile is made of two planes.
        Assert.Equal(2 * footprint.cells.Count, planes.Count);
        Assert.Empty(footprint.sceneObject.GetComponentsInChildren<Collider>(includeInactive: true));
        const float platformTop = -0.52f, blockBottom = -Templates.BlockVisualSize / 2;
        foreach (var plane in planes)
        {
            Assert.False(plane.castShadows);
            Assert.Same(Mesh.Plane, plane.mesh);
            // The dot product with the identity is near 1 or -1 when there is no turn; this limit
            // allows about half a degree.
            Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, plane.transform.rotation)) > 0.99999f, "a tile is turned off the board's square");
            Assert.InRange(plane.transform.position.Y, platformTop + 0.01f, blockBottom - 0.01f);
            var size = plane.transform.lossyScale;
            // Smaller than a cell, so neighbouring tiles keep a gap between them.
            Assert.InRange(size.X, 0.7f, 0.95f);
            Assert.Equal(size.X, size.Z, 5);
        }
    }

    [Fact]
    public void The_footprint_of_a_mover_rides_with_its_body()
    {
        Boot(7);
        Assert.Equal("008", LevelGenerator.LevelString); // a saw running an ellipse
        // The moving body is the destructor's first child, and only a mover has a CustomMotion on
        // it.
        var saw = LevelGenerator.destructors.Single(d => d.transform.GetChild(0).sceneObject.GetComponent<CustomMotion>() is not null);
        var body = saw.transform.GetChild(0);
        var tile = saw.GetComponentInChildren<DestructorFootprint>()!.transform.GetChild(0);
        var offset = tile.position - body.position;
        var start = body.position;
        float travelled = 0;
        for (int i = 0; i < 90; i++)
        {
            _game.RunFrames(1);
            // Keeps the greatest distance from the start, not the length of the path, since an
            // ellipse leads back to where it began.
            travelled = MathF.Max(travelled, Vector3.Distance(start, body.position));
            Assert.True(Vector3.Distance(offset, tile.position - body.position) < 1e-4f, $"frame {i}: the footprint lags its body");
        }
        // A saw that stood still would pass the check in the loop without proving anything.
        Assert.True(travelled > 1f, $"the saw moved only {travelled}");
    }
}
