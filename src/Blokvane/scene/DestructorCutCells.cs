namespace Tarn;

/// <summary>
/// The board cells a destructor cuts: those in which a block would meet its cutting volume where it stands, or
/// anywhere along one period of its motion, and the outline of the region those cells make. Worked out once when a
/// level is built, never per frame.
/// </summary>
public static class DestructorCutCells
{
    /// <summary>
    /// Longest step of the cutting volume between two samples of its sweep: small against the overlap of a block's
    /// collider with its neighbours' cells (0.012), so no cell the volume passes through falls between two samples.
    /// </summary>
    public const float SweepStep = 0.01f;

    /// <summary>Samples of a sweep are capped, so an absurd table cannot stall the level build.</summary>
    private const int MaxSweepSamples = 200_000;

    /// <summary>
    /// Adds the centre (x, z) of every cell whose block would overlap the box: a block collides as a square of
    /// <see cref="LevelGenerator.ColliderSize"/> on any height, and the overlap test is the physics engine's own, so
    /// these are exactly the cells in which a block gets cut. Cells already in <paramref name="into"/> are not added
    /// again.
    /// </summary>
    public static void Covered(in Obb box, Vector2 phase, List<Vector2> into) => Cover(box, phase, into, new HashSet<Vector2>(into));

    /// <summary>
    /// <see cref="Covered"/> with the cells already found kept in a set beside the list: a sweep looks up every cell
    /// near the box at each of its thousands of samples.
    /// </summary>
    private static void Cover(in Obb box, Vector2 phase, List<Vector2> into, HashSet<Vector2> found)
    {
        // Blocks on any height: the column reaches far past the tallest press stroke.
        const float Tall = 100f;
        float h = LevelGenerator.ColliderSize / 2f;
        var b = box.Bounds();
        int x0 = (int)MathF.Floor(b.min.X - h - phase.X), x1 = (int)MathF.Ceiling(b.max.X + h - phase.X);
        int z0 = (int)MathF.Floor(b.min.Z - h - phase.Y), z1 = (int)MathF.Ceiling(b.max.Z + h - phase.Y);
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                var cell = new Vector2(x + phase.X, z + phase.Y);
                if (found.Contains(cell)) continue;
                // Clear of the box's bounds, the column cannot meet the box: most cells of a sweep end here, and the
                // full test is left for the few that may.
                if (cell.X + h < b.min.X || cell.X - h > b.max.X || cell.Y + h < b.min.Z || cell.Y - h > b.max.Z) continue;
                var column = Obb.FromMatrix(Matrix4x4.CreateTranslation(cell.X, box.center.Y, cell.Y), Vector3.Zero, new Vector3(2 * h, Tall, 2 * h));
                if (!Obb.Overlap(box, column)) continue;
                into.Add(cell);
                found.Add(cell);
            }
        }
    }

    /// <summary>
    /// Adds every cell the box covers at some moment while its part follows <paramref name="positionAt"/> for one
    /// <paramref name="period"/>: the box (given where the part stands at τ = 0) only moves, it never turns.
    /// </summary>
    public static void Swept(in Obb box, Func<float, Vector3> positionAt, float period, Vector2 phase, List<Vector2> into)
    {
        var rest = positionAt(0);
        var found = new HashSet<Vector2>(into);
        Cover(box, phase, into, found);
        if (!float.IsFinite(period) || period <= 0) return;
        // Measured first, so the samples can be spaced by distance rather than by time.
        const int Survey = 1024;
        float length = 0;
        var last = rest;
        for (int i = 1; i <= Survey; i++)
        {
            var p = positionAt(period * i / Survey);
            length += Vector3.Distance(last, p);
            last = p;
        }
        int n = Math.Clamp((int)MathF.Ceiling(length / SweepStep), Survey, MaxSweepSamples);
        var moved = box;
        var lastRange = (x0: 0, x1: -1, z0: 0, z1: -1);
        for (int i = 1; i <= n; i++)
        {
            moved.center = box.center + (positionAt(period * i / n) - rest);
            // A box along the world's axes meets the cells its bounds reach: while that range of cells stays the same
            // from one sample to the next, the sample can add none.
            if (box.axisAligned)
            {
                var range = ReachedCells(moved, phase);
                if (range == lastRange) continue;
                lastRange = range;
            }
            Cover(moved, phase, into, found);
        }
    }

    /// <summary>The cells (indices before the phase) whose blocks' squares reach into the box's bounds.</summary>
    private static (int x0, int x1, int z0, int z1) ReachedCells(in Obb box, Vector2 phase)
    {
        float h = LevelGenerator.ColliderSize / 2f;
        var b = box.Bounds();
        return ((int)MathF.Ceiling(b.min.X - h - phase.X), (int)MathF.Floor(b.max.X + h - phase.X),
            (int)MathF.Ceiling(b.min.Z - h - phase.Y), (int)MathF.Floor(b.max.Z + h - phase.Y));
    }

    /// <summary>
    /// The outline of the region the cells make, as straight runs (x, z from and to) along the cells' edges between a
    /// cell of the region and one outside it; runs along one line are joined.
    /// </summary>
    public static List<(Vector2 from, Vector2 to)> Outline(IReadOnlyList<Vector2> cells)
    {
        var runs = new List<(Vector2, Vector2)>();
        if (cells.Count == 0) return runs;
        var phase = new Vector2(cells[0].X - MathF.Floor(cells[0].X), cells[0].Y - MathF.Floor(cells[0].Y));
        var set = new HashSet<(int, int)>();
        foreach (var c in cells) set.Add(Index(c, phase));
        // Edges across x (running along z) keyed by the x of the edge and the cell's z, and the same for the others.
        var alongZ = new SortedSet<(int line, int at)>();
        var alongX = new SortedSet<(int line, int at)>();
        foreach (var (x, z) in set)
        {
            if (!set.Contains((x - 1, z))) alongZ.Add((x, z));
            if (!set.Contains((x + 1, z))) alongZ.Add((x + 1, z));
            if (!set.Contains((x, z - 1))) alongX.Add((z, x));
            if (!set.Contains((x, z + 1))) alongX.Add((z + 1, x));
        }
        // An edge at line k lies half a cell before the centres of index k.
        var origin = phase - new Vector2(0.5f);
        foreach (var (line, from, to) in Runs(alongZ))
            runs.Add((origin + new Vector2(line, from), origin + new Vector2(line, to)));
        foreach (var (line, from, to) in Runs(alongX))
            runs.Add((origin + new Vector2(from, line), origin + new Vector2(to, line)));
        return runs;
    }

    /// <summary>
    /// The corners of the outline: the ends of its runs, where it turns (or, where two regions touch at a corner,
    /// crosses itself), each once.
    /// </summary>
    public static List<Vector2> Corners(IReadOnlyList<(Vector2 from, Vector2 to)> outline)
    {
        var corners = new List<Vector2>();
        foreach (var (from, to) in outline)
        {
            if (!Near(corners, from)) corners.Add(from);
            if (!Near(corners, to)) corners.Add(to);
        }
        return corners;
    }

    private static bool Near(List<Vector2> points, Vector2 p)
    {
        foreach (var q in points)
            if (Vector2.DistanceSquared(p, q) < 1e-6f) return true;
        return false;
    }

    private static (int, int) Index(Vector2 cell, Vector2 phase) =>
        ((int)MathF.Round(cell.X - phase.X), (int)MathF.Round(cell.Y - phase.Y));

    /// <summary>Joins unit edges on one line whose positions follow each other into runs (line, from, to).</summary>
    private static IEnumerable<(int line, int from, int to)> Runs(SortedSet<(int line, int at)> edges)
    {
        bool open = false;
        int line = 0, from = 0, to = 0;
        foreach (var (l, at) in edges)
        {
            if (open && l == line && at == to)
            {
                to++;
                continue;
            }
            if (open) yield return (line, from, to);
            (open, line, from, to) = (true, l, at, at + 1);
        }
        if (open) yield return (line, from, to);
    }
}
