using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.Physics;
using Blokvane.Engine.Rendering;
using Tarn;

namespace Blokvane.Tests.Play;

/// <summary>
/// The footprint of a destructor marks exactly the cells in which a block meets its cutting volume, whatever the
/// table's size, turn and offsets, and for a mover every cell along its track; it stays out of shadows, physics and ray
/// casts.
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
    /// Stands a tall block-wide probe on every cell near where the trigger can reach and lets the physics run for
    /// the given frames: the cells whose probe the trigger meets are the cells in which a block would be cut.
    /// </summary>
    private HashSet<(float, float)> CellsTheTriggerMeets(BoxCollider trigger, Vector2 phase, Aabb reach, int frames = 3)
    {
        var probes = new List<(Probe probe, float x, float z)>();
        for (float x = MathF.Floor(reach.min.X) - 2 + phase.X; x <= reach.max.X + 2; x++)
            for (float z = MathF.Floor(reach.min.Z) - 2 + phase.Y; z <= reach.max.Z + 2; z++)
            {
                var o = _game.runtime.CreateObject("Probe");
                o.transform.position = new Vector3(x, 0, z);
                var body = o.AddComponent<Rigidbody>();
                body.isKinematic = true;
                body.useGravity = false;
                var box = o.AddComponent<BoxCollider>();
                box.isTrigger = true;
                box.size = new Vector3(LevelGenerator.ColliderSize, 100, LevelGenerator.ColliderSize);
                var probe = o.AddComponent<Probe>();
                probe.watched = trigger;
                probes.Add((probe, x, z));
            }
        _game.RunFrames(frames);
        return probes.Where(p => p.probe.met).Select(p => Key(p.x, p.z)).ToHashSet();
    }

    /// <summary>The cells (x, z) the footprint draws a frame over, and those it washes on the road, read off its renderers.</summary>
    private static (HashSet<(float, float)> framed, HashSet<(float, float)> washed) Drawn(SceneObject destructor, DestructorLook look)
    {
        var footprint = destructor.GetComponentInChildren<DestructorFootprint>()!;
        var renderers = footprint.sceneObject.GetComponentsInChildren<MeshRenderer>();
        var framed = renderers.Where(r => r.material == look.footprintFrameMaterial && r.mesh.shape == MeshShape.Custom)
            .Select(r => Key(r.transform.position.X, r.transform.position.Z)).ToHashSet();
        var washed = renderers.Where(r => r.material == look.footprintFillMaterial)
            .Select(r => Key(r.transform.position.X, r.transform.position.Z)).ToHashSet();
        return (framed, washed);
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
        var (framed, washed) = Drawn(destructor, DestructorKinds.Get(kind).look);
        var phase = DestructorFootprint.CellPhase(lines, columns);
        var trigger = BoardDestructors.Trigger(destructor);
        var met = CellsTheTriggerMeets(trigger, phase, trigger.bounds);

        Assert.NotEmpty(met);
        Assert.Equal(met.OrderBy(c => c), framed.OrderBy(c => c));
        Assert.Equal(met.OrderBy(c => c), washed.OrderBy(c => c));
        var footprint = destructor.GetComponentInChildren<DestructorFootprint>()!;
        Assert.Equal(met.OrderBy(c => c), footprint.cells.Select(c => Key(c.X, c.Y)).OrderBy(c => c));
    }

    public static TheoryData<int, int, string, int, int> Movers => new()
    {
        // kind, turn about y, motion (direction, rise, speed, pattern, rate), table lines, columns
        { DestructorKinds.Saw, 0, "0|0|40|0|15", 14, 12 },      // level 003's saw: a line along x
        { DestructorKinds.Masher, 0, "90|0|25|0|12", 14, 12 },  // a line along z
        { DestructorKinds.Saw, 0, "0|0|30|1|12", 14, 11 },      // level 008's ellipse
        { DestructorKinds.Sander, 0, "0|0|40|2|14", 14, 12 },   // a figure of eight
        { DestructorKinds.BuzzSaw, 90, "45|0|30|0|12", 13, 12 }, // turned, on a diagonal line
    };

    /// <summary>
    /// A mover's frames cover its whole lane: every cell whose probe its trigger meets while the game runs the motion
    /// for two periods, and no other.
    /// </summary>
    [Theory]
    [MemberData(nameof(Movers))]
    public void The_footprint_of_a_mover_covers_exactly_the_cells_its_trigger_sweeps(int kind, int turn, string motion, int lines, int columns)
    {
        Boot();
        var destructor = BoardDestructors.Place(_game, BoardDestructors.Table(lines, columns, 7, 6,
            BoardDestructors.Cell(kind, (1, 1, 1), (0, turn, 0), (0, 0), motion))).Single();
        var (framed, washed) = Drawn(destructor, DestructorKinds.Get(kind).look);
        var move = destructor.transform.GetChild(0).sceneObject.GetComponent<CustomMotion>()!;
        var trigger = BoardDestructors.Trigger(destructor);
        var reach = trigger.bounds;
        for (float tau = 0; tau < move.period; tau += move.period / 400)
        {
            var shift = move.PositionAt(tau) - move.startPos;
            reach.Encapsulate(new Aabb { min = trigger.bounds.min + shift, max = trigger.bounds.max + shift });
        }
        var met = CellsTheTriggerMeets(trigger, DestructorFootprint.CellPhase(lines, columns), reach, (int)MathF.Ceiling(move.period * 2 * 60));

        Assert.True(met.Count > 3, $"the trigger met only {met.Count} cells");
        Assert.Equal(met.OrderBy(c => c), framed.OrderBy(c => c));
        Assert.Equal(met.OrderBy(c => c), washed.OrderBy(c => c));
    }

    /// <summary>
    /// The marks lie square with the board: the wash on the road under the track, the frames just over the blocks'
    /// tops; a post stands at each corner of the marked region, up to the frames or, for a cutter hanging higher, up
    /// to its body; nothing casts a shadow or has a collider.
    /// </summary>
    [Theory]
    [InlineData(DestructorKinds.Press, 2, 2, 35, 4)]   // a 3 × 3 square of cells: four corners
    [InlineData(DestructorKinds.Saw, 1, 1, 0, 4)]
    [InlineData(DestructorKinds.Sander, 3, 1, 0, 4)]   // a row of three
    [InlineData(DestructorKinds.Masher, 1, 1, 45, 12)] // turned half a quarter: a plus of five cells
    public void Marks_lie_square_with_the_board_at_the_road_and_at_the_blocks_tops(int kind, int sx, int sz, int turn, int corners)
    {
        Boot();
        var destructor = BoardDestructors.Place(_game, BoardDestructors.Table(14, 12, 5, 5,
            BoardDestructors.Cell(kind, (sx, 1, sz), (0, turn, 0), (0, 0)))).Single();
        var footprint = destructor.GetComponentInChildren<DestructorFootprint>()!;
        var look = DestructorKinds.Get(kind).look;
        var renderers = footprint.sceneObject.GetComponentsInChildren<MeshRenderer>();
        Assert.Empty(footprint.sceneObject.GetComponentsInChildren<Collider>(includeInactive: true));
        const float platformTop = -0.52f, blockTop = Templates.BlockVisualSize / 2;
        var frames = renderers.Where(r => r.mesh.shape == MeshShape.Custom).ToList();
        var washes = renderers.Where(r => r.material == look.footprintFillMaterial).ToList();
        var posts = renderers.Where(r => r.mesh == Mesh.Cube).ToList();
        Assert.Equal(2 * footprint.cells.Count, frames.Count);
        Assert.Equal(footprint.cells.Count, washes.Count);
        Assert.Equal(corners, posts.Count);
        if (corners == 12) Assert.Equal(5, footprint.cells.Count);
        Assert.Equal(renderers.Count, frames.Count + washes.Count + posts.Count);
        foreach (var r in renderers)
        {
            Assert.False(r.castShadows);
            Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, r.transform.rotation)) > 0.99999f, "a mark is turned off the board's square");
        }
        foreach (var w in washes)
        {
            Assert.InRange(w.transform.position.Y, platformTop + 0.005f, DestructorTrack.Height - 0.005f);
            Assert.Equal(1f, w.transform.lossyScale.X, 5);
            Assert.Equal(1f, w.transform.lossyScale.Z, 5);
        }
        foreach (var f in frames)
        {
            Assert.InRange(f.transform.position.Y, blockTop + 0.002f, blockTop + 0.03f);
            var b = f.bounds;
            Assert.Equal(1f, b.max.X - b.min.X, 3);
            Assert.Equal(1f, b.max.Z - b.min.Z, 3);
        }
        var body = destructor.transform.GetChild(0).sceneObject.GetComponentsInChildren<MeshRenderer>().Min(r => r.bounds.min.Y);
        foreach (var p in posts)
        {
            Assert.InRange(p.bounds.min.Y, platformTop - 0.001f, platformTop + 0.001f);
            Assert.Equal(MathF.Max(blockTop + DestructorFootprint.FrameLift, body), p.bounds.max.Y, 3);
            Assert.Contains(footprint.corners, c => Vector2.Distance(c, new Vector2(p.transform.position.X, p.transform.position.Z)) < 1e-4f);
        }
        Assert.True(kind != DestructorKinds.Press || posts[0].bounds.max.Y > 2f, "a raised press's posts stop short of it");
    }

    /// <summary>
    /// Nothing of a destructor's body reaches over a cell it does not cut: a saw whose teeth overhung its cell seemed
    /// to bite into the blocks beside it. Every corner of every drawn part, seen from above, lies in a marked cell,
    /// for every destructor of every shipped level, where it stands when the level is built.
    /// </summary>
    [Fact]
    public void No_part_of_a_shipped_destructor_reaches_over_a_cell_it_does_not_cut()
    {
        Boot();
        var gen = _game.Find<LevelGenerator>();
        var failures = new List<string>();
        int checkedParts = 0;
        foreach (var dir in Directory.GetDirectories(Path.Combine(PlatformFactory.DefaultAssetsFolder, "Levels")).Order(StringComparer.Ordinal))
        {
            LevelGenerator.LevelString = Path.GetFileName(dir);
            gen.DestroyDestructors();
            gen.ConfigureDestructors();
            foreach (var destructor in LevelGenerator.destructors)
            {
                var footprint = destructor.GetComponentInChildren<DestructorFootprint>()!;
                foreach (var part in destructor.transform.GetChild(0).sceneObject.GetComponentsInChildren<MeshRenderer>())
                {
                    checkedParts++;
                    var m = part.transform.localToWorldMatrix;
                    for (int c = 0; c < 8; c++)
                    {
                        var corner = Vector3.Transform(new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f), m);
                        const float Hair = 1e-3f;
                        if (footprint.cells.Any(cell => MathF.Abs(corner.X - cell.X) <= 0.5f + Hair && MathF.Abs(corner.Z - cell.Y) <= 0.5f + Hair)) continue;
                        failures.Add($"level {LevelGenerator.LevelString}: {destructor.name} {part.sceneObject.name} reaches ({corner.X:F2}, {corner.Z:F2})");
                        break;
                    }
                }
            }
        }
        Assert.True(checkedParts > 100, $"only {checkedParts} parts were checked");
        Assert.Empty(failures);
    }
}
