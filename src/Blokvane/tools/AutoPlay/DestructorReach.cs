namespace Tarn.AutoPlay;

/// <summary>
/// Where one destructor can touch a block: its trigger box (the template's, times the table's body scale, turned by
/// the table's rotation) swept over one full period of its motion, rasterised onto the grid of block centres. Block
/// centres sit at whole units plus the table's phase (half a unit for an odd column count, for instance), so cells are
/// kept as whole numbers relative to that phase.
/// </summary>
public sealed class DestructorReach
{
    /// <summary>Half the collider of a block on x and z: blocks of either tag collide as 1.011906 wide.</summary>
    public const float BlockHalf = LevelGenerator.ColliderSize / 2f;

    /// <summary>Extra room kept between an enemy block and any point the trigger may reach.</summary>
    public const float DangerMargin = 0.008f;

    /// <summary>How deep a friend must enter the swept box to count as surely cut, with frames a sixtieth apart.</summary>
    public const float CutDepth = 0.15f;

    /// <summary>Longest gap between two samples of the sweep; half of it is added to the danger margin.</summary>
    private const float SampleGap = 0.01f;

    /// <summary>The period of a mover is cut into this many equal slices for <see cref="dangerSlices"/>.</summary>
    public const int Slices = 64;

    private DestructorReach(DestructorKind kind, HashSet<(int, int)> danger, HashSet<(int, int)> cut, float waitSeconds, bool moving, Dictionary<(int, int), ulong> slices, float period)
    {
        this.kind = kind;
        this.danger = danger;
        this.cut = cut;
        this.waitSeconds = waitSeconds;
        this.moving = moving;
        dangerSlices = slices;
        this.period = period;
    }

    public DestructorKind kind { get; }

    /// <summary>Cells where a block may be touched at some moment: enemies must never stand or pass here.</summary>
    public HashSet<(int x, int z)> danger { get; }

    /// <summary>Cells where a block is surely touched within <see cref="waitSeconds"/>.</summary>
    public HashSet<(int x, int z)> cut { get; }

    /// <summary>How long a block standing in <see cref="cut"/> may have to wait for the cut: a period, or a press cycle.</summary>
    public float waitSeconds { get; }

    public bool moving { get; }

    /// <summary>
    /// For a mover, the slices of its period (bit i for the i-th of <see cref="Slices"/>) in which each danger cell may
    /// be touched: a cell is open in the others. Empty for a destructor that stands.
    /// </summary>
    public IReadOnlyDictionary<(int x, int z), ulong> dangerSlices { get; }

    /// <summary>Seconds after which a mover's path repeats; 0 for a destructor that stands.</summary>
    public float period { get; }

    /// <summary>A press or a mover does not cut what merely passes by; a standing ring or pad does.</summary>
    public bool cutsInPassing => !moving && !kind.drops;

    /// <summary>The reach of every destructor of a D table; <paramref name="phase"/> is the fractional part of the block centres.</summary>
    public static List<DestructorReach> ForTable(LevelTable table, Vector2 phase)
    {
        int rows = table.lineCount, cols = table.columnCount;
        var list = new List<DestructorReach>();
        if (rows < 2 || cols < 2) return list;
        foreach (var d in TableReaders.ReadDestructors(table)) list.Add(For(d, rows, cols, phase));
        return list;
    }

    /// <summary>The fractional part of block centres for a step table of the given size.</summary>
    public static Vector2 PhaseOf(int rows, int cols)
    {
        var p = LevelGenerator.CellPosition(rows, cols, 1, 1);
        return new Vector2(p.X - MathF.Floor(p.X), p.Z - MathF.Floor(p.Z));
    }

    public static DestructorReach For(DestructorCell d, int rows, int cols, Vector2 phase)
    {
        var kind = DestructorKinds.Find(d.kind) ?? throw new ArgumentException(DestructorKinds.DoesNotExist(d.kind), nameof(d));
        var rest = new Vector3(d.column - (cols / 2f) + (d.offsetX / 10f), d.height / 10f, (rows / 2f) - 1.5f - d.line + (d.offsetZ / 10f));
        // The sweep is in plan: the box's height matters only where a turn about x or z tips it over.
        var half = kind.trigger.half;
        var centre = kind.trigger.centre with { Y = 0 };
        var scale = new Vector3(d.scaleX, d.scaleY, d.scaleZ);
        var turn = Rotation.Euler(d.rotationX, d.rotationY, d.rotationZ);
        // The axis-aligned bounds of the turned, scaled box: exact for quarter turns about y, a little generous otherwise.
        var extent = Vector3.Zero;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z) * scale;
            var r = Vector3.Transform(corner, turn);
            extent = Vector3.Max(extent, Vector3.Abs(r));
        }
        var offset = Vector3.Transform(centre * scale, turn);

        var samples = new List<Vector3>();
        bool moving = d.motion is { } m && Sweep(m, rest, samples);
        if (!moving) samples.Add(rest);
        // A standing ring cuts at once; a mover needs up to a period to come by, a press up to a full rise and drop.
        float wait = moving ? SweepPeriod(d.motion!.Value) + 0.4f : 0.4f;
        wait += kind.dropCycleSeconds;

        var danger = new HashSet<(int, int)>();
        var cut = new HashSet<(int, int)>();
        var slices = new Dictionary<(int, int), ulong>();
        var inSample = new HashSet<(int, int)>();
        float gap = moving ? SampleGap / 2f : 0f;
        float dangerX = extent.X + BlockHalf + DangerMargin + gap, dangerZ = extent.Z + BlockHalf + DangerMargin + gap;
        float cutX = extent.X + BlockHalf - CutDepth, cutZ = extent.Z + BlockHalf - CutDepth;
        // Neighbouring samples mostly reach the same cells in the same time slice: those add nothing, and skipping
        // them keeps a long sweep's thousands of samples from stalling the frame that plans a new level.
        var last = (danger: Span.None, cut: Span.None, slice: 0UL);
        for (int i = 0; i < samples.Count; i++)
        {
            var q = samples[i] + offset;
            ulong slice = moving ? 1UL << Math.Min(Slices - 1, i * Slices / samples.Count) : 0UL;
            var now = (danger: Span.Of(q, dangerX, dangerZ, phase), cut: Span.Of(q, cutX, cutZ, phase), slice);
            if (now == last) continue;
            last = now;
            inSample.Clear();
            Rasterise(inSample, q, dangerX, dangerZ, phase);
            Rasterise(cut, q, cutX, cutZ, phase);
            danger.UnionWith(inSample);
            if (!moving) continue;
            foreach (var c in inSample) slices[c] = slices.GetValueOrDefault(c) | slice;
        }
        cut.IntersectWith(danger);
        return new DestructorReach(kind, danger, cut, wait, moving, slices, moving ? SweepPeriod(d.motion!.Value) : 0f);
    }

    /// <summary>One period of the motion, for the patterns that move at all.</summary>
    public static float SweepPeriod(DestructorMotion m)
    {
        float rate = m.boomerang / 10f;
        return m.pattern switch
        {
            0 => MathF.Tau / (0.96f * rate),
            1 => MathF.Tau / rate,
            _ => 2f * MathF.Tau / rate,
        };
    }

    private static bool Sweep(DestructorMotion m, Vector3 rest, List<Vector3> samples)
    {
        if (m.pattern is < 0 or > 2 || m.boomerang == 0) return false;
        var spd = CustomMotion.SpeedVector(m.directionXZ, m.directionY, m.speed);
        if (spd == Vector3.Zero) return false;
        var sym = new Vector3(spd.Z, 0, spd.X);
        float bmrg = m.boomerang / 10f;
        float period = SweepPeriod(m);
        // Enough samples that neighbours are at most SampleGap apart: bound the path length by the largest speed.
        float speedBound = (spd.Length() + sym.Length()) * MathF.Max(bmrg, 1f) * 1.5f;
        int n = Math.Clamp((int)MathF.Ceiling(speedBound * period / SampleGap), 256, 200_000);
        for (int i = 0; i <= n; i++)
        {
            float tau = period * i / n;
            samples.Add(CustomMotion.PatternPosition(m.pattern, rest, spd, sym, bmrg, tau) ?? rest);
        }
        return true;
    }

    /// <summary>Adds every cell whose block centre lies strictly within (hx, hz) of q.</summary>
    private static void Rasterise(HashSet<(int, int)> cells, Vector3 q, float hx, float hz, Vector2 phase)
    {
        if (hx <= 0 || hz <= 0) return;
        var span = Span.Of(q, hx, hz, phase);
        for (int x = span.x0; x <= span.x1; x++)
            for (int z = span.z0; z <= span.z1; z++)
                if (MathF.Abs(x + phase.X - q.X) < hx && MathF.Abs(z + phase.Y - q.Z) < hz) cells.Add((x, z));
    }

    /// <summary>The cells whose centres lie strictly within (hx, hz) of a point: those <see cref="Rasterise"/> adds.</summary>
    private readonly record struct Span(int x0, int x1, int z0, int z1)
    {
        public static Span None => new(0, -1, 0, -1);

        public static Span Of(Vector3 q, float hx, float hz, Vector2 phase) => hx <= 0 || hz <= 0 ? None : new(
            (int)MathF.Floor(q.X - hx - phase.X) + 1, (int)MathF.Ceiling(q.X + hx - phase.X) - 1,
            (int)MathF.Floor(q.Z - hz - phase.Y) + 1, (int)MathF.Ceiling(q.Z + hz - phase.Y) - 1);
    }
}
