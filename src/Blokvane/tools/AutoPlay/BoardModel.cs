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

    public void Cut(IEnumerable<(int x, int z)> cells)
    {
        foreach (var c in cells) friends.Remove(c);
        // Whatever is still joined to an enemy stays; the rest is lost.
        var kept = new HashSet<(int, int)>();
        var stack = new Stack<(int x, int z)>(enemies);
        while (stack.Count > 0)
        {
            var (x, z) = stack.Pop();
            foreach (var n in new[] { (x + 1, z), (x - 1, z), (x, z + 1), (x, z - 1) })
                if (friends.Contains(n) && kept.Add(n)) stack.Push(n);
        }
        friends.IntersectWith(kept);
    }

    /// <summary>
    /// Plays the step with the greedy plan from offset (0, 0): the answer is null when every friend is cut, or why not.
    /// Friends passing a standing ring or pad on the way are cut as they pass; the others only where the figure stops.
    /// </summary>
    public string? Solve(CutPlanner planner, OffsetBounds bounds, out int drags)
    {
        drags = 0;
        var offset = (0, 0);
        if (planner.Touches(enemies.Concat(friends), offset)) return "a block stands in a destructor's reach before the first drag";
        for (int round = 0; friends.Count > 0; round++)
        {
            if (round > 400) return "no progress after 400 plans";
            var path = planner.PathToCut(enemies, friends, offset, bounds);
            if (path is null)
                return $"{friends.Count} friend blocks (at board x, z {string.Join(" ", friends.Select(f => $"({f.x}, {f.z})"))}) cannot be cut without an enemy meeting a destructor";
            drags += CutPlanner.Runs(path).Count;
            foreach (var o in path)
            {
                var passing = new List<(int, int)>();
                foreach (var f in friends)
                    foreach (var r in planner.reaches)
                        if (r.cutsInPassing && r.cut.Contains((f.x + o.x, f.z + o.z))) passing.Add(f);
                if (passing.Count > 0) Cut(passing);
            }
            offset = path[^1];
            Cut(planner.CutAt(friends, offset).friends);
        }
        return null;
    }
}
