namespace Tarn.AutoPlay;

/// <summary>
/// A step's blocks on the cell grid without the engine, for checking a level while it is authored: cutting a friend
/// removes it and every friend region no longer joined side by side to an enemy, as the game's contact analysis does.
/// </summary>
public sealed class BoardModel
{
    public BoardModel(IEnumerable<(int x, int z)> enemies, IEnumerable<(int x, int z)> friends)
    {
        this.enemies = new HashSet<(int x, int z)>(enemies);
        this.friends = new HashSet<(int x, int z)>(friends);
    }

    public HashSet<(int x, int z)> enemies { get; }

    public HashSet<(int x, int z)> friends { get; }

    /// <summary>The blocks of a step table at their board cells, relative to the table's phase.</summary>
    public static BoardModel FromStepTable(LevelTable table)
    {
        var enemies = new List<(int, int)>();
        var friends = new List<(int, int)>();
        foreach (var cell in TableReaders.ReadSteps(table))
        {
            var p = LevelGenerator.CellPosition(table.lineCount, table.columnCount, cell.line, cell.column);
            var at = ((int)MathF.Floor(p.X), (int)MathF.Floor(p.Z));
            (cell.isEnemy ? enemies : friends).Add(at);
        }
        return new BoardModel(enemies, friends);
    }

    public void Cut(IEnumerable<(int x, int z)> cells) => CutRecording(cells, (0, 0), atStop: false, cuts: null);

    /// <summary>Cuts the touched friends, drops what they held to the enemy, and records the cut when anything went.</summary>
    public void CutRecording(IEnumerable<(int x, int z)> touched, (int x, int z) at, bool atStop, List<PlannedCut>? cuts)
    {
        var hit = touched.Where(friends.Contains).ToList();
        if (hit.Count == 0) return;
        foreach (var c in hit) friends.Remove(c);
        // Whatever is still joined to an enemy stays; the rest is lost.
        var kept = new HashSet<(int, int)>();
        var stack = new Stack<(int x, int z)>(enemies);
        while (stack.Count > 0)
        {
            var (x, z) = stack.Pop();
            foreach (var n in new[] { (x + 1, z), (x - 1, z), (x, z + 1), (x, z - 1) })
                if (friends.Contains(n) && kept.Add(n)) stack.Push(n);
        }
        var dropped = friends.Where(f => !kept.Contains(f)).ToList();
        friends.IntersectWith(kept);
        cuts?.Add(new PlannedCut(at, hit, dropped, atStop));
    }

    /// <summary>
    /// Plays the step from offset (0, 0) with the fewest drags the planner finds: the answer is null when every friend
    /// is cut, or why not. The board itself is left as it was; the plan says what each drag cuts.
    /// </summary>
    public string? Solve(CutPlanner planner, OffsetBounds bounds, out int drags) => Solve(planner, bounds, out drags, out _);

    public string? Solve(CutPlanner planner, OffsetBounds bounds, out int drags, out List<PlannedRun> plan)
    {
        drags = 0;
        plan = new List<PlannedRun>();
        if (planner.Touches(enemies.Concat(friends), (0, 0))) return "a block stands in a destructor's reach before the first drag";
        var found = new DragPlanner(planner, enemies, friends, bounds).Plan((0, 0));
        if (found is null)
        {
            // Name the friends that the nearest-cut walk is left with, so the author sees which ones are out of reach.
            var stuck = new BoardModel(enemies, friends);
            var at = (0, 0);
            for (int round = 0; round < 400 && stuck.friends.Count > 0 && planner.PathToCut(stuck.enemies, stuck.friends, at, bounds) is { } path; round++)
            {
                foreach (var o in path)
                    stuck.Cut(stuck.friends.Where(f => planner.reaches.Any(r => r.cutsInPassing && r.cut.Contains((f.x + o.x, f.z + o.z)))).ToList());
                at = path[^1];
                stuck.Cut(planner.CutAt(stuck.friends, at).friends);
            }
            return $"{stuck.friends.Count} friend blocks (at board x, z {string.Join(" ", stuck.friends.Select(f => $"({f.x}, {f.z})"))}) cannot be cut without an enemy meeting a destructor";
        }
        plan = found;
        drags = found.Count;
        return null;
    }
}
