namespace Tarn.AutoPlay;

/// <summary>Where the figure root may go: whole units inside the drag limits, and not endlessly far up.</summary>
public readonly record struct OffsetBounds(int xMin, int xMax, int zMin, int zMax)
{
    public bool Contains((int x, int z) o) => o.x >= xMin && o.x <= xMax && o.z >= zMin && o.z <= zMax;
}

/// <summary>
/// Plans the figure's moves on whole cells. A figure offset is safe when no enemy block stands in any destructor's
/// danger cells; the planner searches breadth-first over safe offsets (one cell along one axis at a time, as the drag
/// moves) for the nearest one that puts some friend block into a destructor's sure-cut cells. Block cells are the
/// blocks' board positions relative to the table's phase; an offset is added to every block alike.
/// </summary>
public sealed class CutPlanner
{
    private static readonly (int x, int z)[] Steps = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    private readonly HashSet<(int, int)> _danger = new();

    public CutPlanner(IReadOnlyList<DestructorReach> reaches)
    {
        this.reaches = reaches;
        foreach (var r in reaches) _danger.UnionWith(r.danger);
    }

    public IReadOnlyList<DestructorReach> reaches { get; }

    public bool IsSafe(IReadOnlyCollection<(int x, int z)> enemies, (int x, int z) offset)
    {
        foreach (var e in enemies)
            if (_danger.Contains((e.x + offset.x, e.z + offset.z))) return false;
        return true;
    }

    /// <summary>True when some block (of either tag) stands where a destructor may touch it.</summary>
    public bool Touches(IEnumerable<(int x, int z)> blocks, (int x, int z) offset)
    {
        foreach (var b in blocks)
            if (_danger.Contains((b.x + offset.x, b.z + offset.z))) return true;
        return false;
    }

    /// <summary>The friends that stand in some destructor's sure-cut cells at this offset, with the longest wait among their cutters.</summary>
    public (List<(int x, int z)> friends, float wait) CutAt(IEnumerable<(int x, int z)> friends, (int x, int z) offset)
    {
        var hit = new List<(int, int)>();
        float wait = 0;
        foreach (var f in friends)
        {
            var at = (f.x + offset.x, f.z + offset.z);
            foreach (var r in reaches)
            {
                if (!r.cut.Contains(at)) continue;
                hit.Add(f);
                wait = MathF.Max(wait, r.waitSeconds);
                break;
            }
        }
        return (hit, wait);
    }

    /// <summary>
    /// The offsets from <paramref name="start"/> (first) to the nearest safe offset where a friend gets cut (last),
    /// every step one cell along one axis; null when no such offset can be reached.
    /// </summary>
    public List<(int x, int z)>? PathToCut(IReadOnlyCollection<(int x, int z)> enemies, IReadOnlyCollection<(int x, int z)> friends, (int x, int z) start, OffsetBounds bounds, ISet<(int x, int z)>? avoid = null)
    {
        var cutCells = new HashSet<(int, int)>();
        foreach (var r in reaches) cutCells.UnionWith(r.cut);
        var from = new Dictionary<(int, int), (int, int)> { [start] = start };
        var queue = new Queue<(int x, int z)>();
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var o = queue.Dequeue();
            if (avoid is null || !avoid.Contains(o))
                foreach (var f in friends)
                    if (cutCells.Contains((f.x + o.x, f.z + o.z))) return Trace(from, o);
            foreach (var s in Steps)
            {
                var n = (o.x + s.x, o.z + s.z);
                if (from.ContainsKey(n) || !bounds.Contains(n) || !IsSafe(enemies, n)) continue;
                from[n] = o;
                queue.Enqueue(n);
            }
        }
        return null;
    }

    private static List<(int x, int z)> Trace(Dictionary<(int, int), (int, int)> from, (int, int) end)
    {
        var path = new List<(int x, int z)> { end };
        while (from[path[^1]] != path[^1]) path.Add(from[path[^1]]);
        path.Reverse();
        return path;
    }

    /// <summary>A path cut into straight runs: each run is one drag along one axis, (dx, 0) or (0, dz).</summary>
    public static List<(int dx, int dz)> Runs(List<(int x, int z)> path)
    {
        var runs = new List<(int dx, int dz)>();
        for (int i = 1; i < path.Count; i++)
        {
            int dx = path[i].x - path[i - 1].x, dz = path[i].z - path[i - 1].z;
            if (runs.Count > 0 && ((dx != 0 && runs[^1].dz == 0 && Math.Sign(runs[^1].dx) == dx) || (dz != 0 && runs[^1].dx == 0 && Math.Sign(runs[^1].dz) == dz)))
                runs[^1] = (runs[^1].dx + dx, runs[^1].dz + dz);
            else
                runs.Add((dx, dz));
        }
        return runs;
    }
}
