namespace Tarn.AutoPlay;

/// <summary>One straight drag of a plan, from one whole-cell offset to another, and what it is expected to cut.</summary>
/// <param name="from">The figure's offset where the drag starts.</param>
/// <param name="to">Where it ends; the drag moves along one axis only.</param>
/// <param name="hold">Seconds the figure may have to stand at <paramref name="to"/> for a mover or a press to come by.</param>
/// <param name="left">The friends still on the board once the drag and its wait are over.</param>
/// <param name="cuts">Every cut the drag makes, in the order it makes them.</param>
public sealed record PlannedRun((int x, int z) from, (int x, int z) to, float hold, IReadOnlyList<(int x, int z)> left, IReadOnlyList<PlannedCut> cuts)
{
    public (int dx, int dz) delta => (to.x - from.x, to.z - from.z);

    /// <summary>Cells along the drag, one per whole step along its axis, the end included and the start left out.</summary>
    public IEnumerable<(int x, int z)> Cells()
    {
        int n = Math.Abs(delta.dx + delta.dz);
        int sx = Math.Sign(delta.dx), sz = Math.Sign(delta.dz);
        for (int i = 1; i <= n; i++) yield return (from.x + (i * sx), from.z + (i * sz));
    }
}

/// <summary>
/// One cut of a plan: the friends a destructor touches at one offset, and the friends that fall away with them because
/// nothing joins them to an enemy any more.
/// </summary>
public sealed record PlannedCut((int x, int z) at, IReadOnlyList<(int x, int z)> touched, IReadOnlyList<(int x, int z)> dropped, bool atStop);

/// <summary>
/// Plans a step as straight drags, looking for the fewest. A drag goes one axis at a time over offsets where no enemy
/// can be touched; a standing ring or pad cuts the friends that pass it, and where a drag ends a mover or a press
/// also gets the time to cut what stands in its reach. The search goes one drag deeper at a time, remembers each
/// (offset, friends left) once, and keeps the most promising states of each depth (fewest friends left, then the
/// shortest wait and the shortest way), so it is not exhaustive on large boards but finds short plans quickly; when it
/// finds none it falls back to walking to the nearest cut again and again.
/// </summary>
public sealed class DragPlanner
{
    /// <summary>States kept per depth of the search.</summary>
    public const int Beam = 400;

    /// <summary>Drags the search tries before it falls back to the nearest-cut walk.</summary>
    public const int DepthLimit = 40;

    /// <summary>States expanded between two steps of <see cref="Think"/>: about a millisecond of a frame in a release build.</summary>
    public const int StatesPerStep = 100;

    /// <summary>Rounds of the nearest-cut walk before it gives up; one round is one search of the board, one per step of <see cref="Think"/>.</summary>
    public const int WalkRounds = 400;

    /// <summary>The search holds the friends as bits; a larger board is planned by the nearest-cut walk only.</summary>
    public const int MaxFriends = 128;

    private static readonly (int x, int z)[] Directions = [(0, 1), (1, 0), (-1, 0), (0, -1)];

    private readonly CutPlanner _cuts;
    private readonly List<(int x, int z)> _enemies;
    private readonly List<(int x, int z)> _friends;
    private readonly OffsetBounds _bounds;
    private readonly ISet<(int x, int z)>? _noStopCut;
    private readonly UInt128[] _neighbours;
    private readonly UInt128 _rooted;
    // Per offset inside the bounds, filled as the search first reaches it: 0 not yet known, 1 safe, 2 not safe.
    private readonly byte[] _safeAt;
    private readonly (UInt128 pass, UInt128 stop, float wait)?[] _reachAt;

    /// <param name="noStopCut">Offsets where a stop is known to cut nothing (the reach was judged too generously there).</param>
    public DragPlanner(CutPlanner cuts, IEnumerable<(int x, int z)> enemies, IEnumerable<(int x, int z)> friends, OffsetBounds bounds, ISet<(int x, int z)>? noStopCut = null)
    {
        _cuts = cuts;
        _enemies = enemies.ToList();
        _friends = friends.Distinct().ToList();
        _bounds = bounds;
        _noStopCut = noStopCut;
        int cells = Math.Max(0, bounds.xMax - bounds.xMin + 1) * Math.Max(0, bounds.zMax - bounds.zMin + 1);
        _safeAt = new byte[cells];
        _reachAt = new (UInt128, UInt128, float)?[cells];
        _neighbours = new UInt128[Math.Min(_friends.Count, MaxFriends)];
        if (_friends.Count > MaxFriends) return;
        var index = new Dictionary<(int, int), int>();
        for (int i = 0; i < _friends.Count; i++) index[_friends[i]] = i;
        var enemySet = new HashSet<(int, int)>(_enemies);
        for (int i = 0; i < _friends.Count; i++)
        {
            var (x, z) = _friends[i];
            foreach (var n in new[] { (x + 1, z), (x - 1, z), (x, z + 1), (x, z - 1) })
            {
                if (index.TryGetValue(n, out int j)) _neighbours[i] |= UInt128.One << j;
                if (enemySet.Contains(n)) _rooted |= UInt128.One << i;
            }
        }
    }

    /// <summary>The plan from <paramref name="start"/> that cuts every friend, or null when no safe plan exists.</summary>
    public List<PlannedRun>? Plan((int x, int z) start)
    {
        List<PlannedRun>? plan = null;
        foreach (var _ in Think(start, p => plan = p)) { }
        return plan;
    }

    /// <summary>
    /// The same search in short steps, so a player that thinks between frames never holds a frame up for long;
    /// <paramref name="done"/> gets the plan (or null) after the last step.
    /// </summary>
    public IEnumerable<int> Think((int x, int z) start, Action<List<PlannedRun>?> done)
    {
        if (_friends.Count == 0)
        {
            done(new List<PlannedRun>());
            yield break;
        }
        List<PlannedRun>? found = null;
        if (_friends.Count <= MaxFriends)
            foreach (int depth in Search(start, p => found = p)) yield return depth;
        if (found is null)
            foreach (int round in NearestCutWalk(start, p => found = p)) yield return round;
        done(found);
    }

    private readonly record struct Node((int x, int z) at, UInt128 left, float hold, int cells, int parent);

    private IEnumerable<int> Search((int x, int z) start, Action<List<PlannedRun>> found)
    {
        var all = new List<Node> { new(start, All(), 0, 0, -1) };
        var layer = new List<int> { 0 };
        var seen = new HashSet<(int, UInt128)> { (Index(start), All()) };
        var next = new Dictionary<(int, UInt128), int>();
        for (int depth = 0; depth < DepthLimit && layer.Count > 0; depth++)
        {
            next.Clear();
            int goal = -1;
            for (int expanded = 0; expanded < layer.Count; expanded++)
            {
                // A pause every so many states keeps each step of the thinking short.
                if (expanded > 0 && expanded % StatesPerStep == 0) yield return depth;
                int n = layer[expanded];
                var node = all[n];
                foreach (var d in Directions)
                {
                    var left = node.left;
                    for (int k = 1; ; k++)
                    {
                        var o = (node.at.x + (k * d.x), node.at.z + (k * d.z));
                        if (!_bounds.Contains(o) || !Safe(o)) break;
                        var reach = ReachAt(o);
                        if ((left & reach.pass) != 0) left = Cut(left, reach.pass, o, false, null);
                        float hold = 0f;
                        var stopped = left;
                        if ((left & reach.stop) != 0)
                        {
                            hold = reach.wait;
                            stopped = Cut(left, reach.stop, o, true, null);
                        }
                        var key = (Index(o), stopped);
                        if (seen.Contains(key)) continue;
                        var child = new Node(o, stopped, node.hold + hold, node.cells + k, n);
                        if (next.TryGetValue(key, out int at))
                        {
                            if (!Better(child, all[at])) continue;
                            all[at] = child;
                        }
                        else
                        {
                            at = all.Count;
                            all.Add(child);
                            next[key] = at;
                        }
                        if (stopped == 0 && (goal < 0 || Better(all[at], all[goal]))) goal = at;
                    }
                }
            }
            if (goal >= 0)
            {
                found(Trace(all, goal));
                yield break;
            }
            layer.Clear();
            foreach (var (key, i) in next)
            {
                seen.Add(key);
                layer.Add(i);
            }
            if (layer.Count > Beam)
            {
                layer.Sort((a, b) =>
                {
                    int c = UInt128.PopCount(all[a].left).CompareTo(UInt128.PopCount(all[b].left));
                    if (c == 0) c = all[a].hold.CompareTo(all[b].hold);
                    if (c == 0) c = all[a].cells.CompareTo(all[b].cells);
                    // Insertion order breaks the last ties, so the same board always gives the same plan.
                    return c != 0 ? c : a.CompareTo(b);
                });
                layer.RemoveRange(Beam, layer.Count - Beam);
            }
            yield return depth;
        }
    }

    private int Index((int x, int z) o) => ((o.x - _bounds.xMin) * (_bounds.zMax - _bounds.zMin + 1)) + (o.z - _bounds.zMin);

    private static bool Better(Node a, Node b) => a.hold < b.hold || (a.hold == b.hold && a.cells < b.cells);

    /// <summary>The drags that lead to a node, played again from the start with their cuts recorded.</summary>
    private List<PlannedRun> Trace(List<Node> all, int end)
    {
        var path = new List<Node>();
        for (int i = end; i >= 0; i = all[i].parent) path.Add(all[i]);
        path.Reverse();
        var runs = new List<PlannedRun>();
        var left = path[0].left;
        for (int i = 1; i < path.Count; i++)
        {
            var run = new PlannedRun(path[i - 1].at, path[i].at, 0, [], []);
            var cuts = new List<PlannedCut>();
            foreach (var o in run.Cells()) left = Cut(left, ReachAt(o).pass, o, false, cuts);
            var reach = ReachAt(run.to);
            float hold = (left & reach.stop) != 0 ? reach.wait : 0f;
            left = Cut(left, reach.stop, run.to, true, cuts);
            runs.Add(run with { hold = hold, left = Cells(left), cuts = cuts });
        }
        return runs;
    }

    /// <summary>
    /// Walks to the nearest offset that cuts something, again and again: not the fewest drags, but it never needs more
    /// friends than a board can hold and finds a way whenever one cut at a time can be reached safely.
    /// </summary>
    private IEnumerable<int> NearestCutWalk((int x, int z) start, Action<List<PlannedRun>> found)
    {
        var runs = new List<PlannedRun>();
        var board = new BoardModel(_enemies, _friends);
        var at = start;
        var avoid = _noStopCut is null ? null : new HashSet<(int x, int z)>(_noStopCut);
        for (int round = 0; board.friends.Count > 0; round++)
        {
            if (round >= WalkRounds) yield break;
            if (round > 0) yield return round;
            var path = _cuts.PathToCut(board.enemies, board.friends, at, _bounds, avoid);
            if (path is null) yield break;
            var segments = CutPlanner.Runs(path);
            for (int i = 0; i < segments.Count; i++)
            {
                var (dx, dz) = segments[i];
                var to = (at.x + dx, at.z + dz);
                var cuts = new List<PlannedCut>();
                var run = new PlannedRun(at, to, 0, [], cuts);
                foreach (var o in run.Cells())
                {
                    var passing = board.friends.Where(f => _cuts.reaches.Any(r => r.cutsInPassing && r.cut.Contains((f.x + o.x, f.z + o.z)))).ToList();
                    board.CutRecording(passing, o, atStop: false, cuts);
                }
                float hold = 0;
                if (i == segments.Count - 1)
                {
                    var (hit, wait) = _cuts.CutAt(board.friends, to);
                    if (hit.Count > 0) hold = wait;
                    board.CutRecording(hit, to, atStop: true, cuts);
                }
                runs.Add(run with { hold = hold, left = board.friends.ToList() });
                at = to;
            }
        }
        found(runs);
    }

    private bool Safe((int x, int z) o)
    {
        int i = Index(o);
        if (_safeAt[i] == 0) _safeAt[i] = _cuts.IsSafe(_enemies, o) ? (byte)1 : (byte)2;
        return _safeAt[i] == 1;
    }

    /// <summary>The friends a standing ring or pad cuts at this offset, those any destructor cuts given time, and the longest wait.</summary>
    private (UInt128 pass, UInt128 stop, float wait) ReachAt((int x, int z) o)
    {
        if (_reachAt[Index(o)] is { } found) return found;
        UInt128 pass = 0, stop = 0;
        float wait = 0;
        bool stopCuts = _noStopCut is null || !_noStopCut.Contains(o);
        for (int i = 0; i < _friends.Count; i++)
        {
            var at = (_friends[i].x + o.x, _friends[i].z + o.z);
            foreach (var r in _cuts.reaches)
            {
                if (!r.cut.Contains(at)) continue;
                if (r.cutsInPassing) pass |= UInt128.One << i;
                if (!stopCuts) continue;
                stop |= UInt128.One << i;
                wait = MathF.Max(wait, r.waitSeconds);
            }
        }
        _reachAt[Index(o)] = (pass, stop, wait);
        return (pass, stop, wait);
    }

    /// <summary>Removes the touched friends, then every friend no longer joined side by side to an enemy; records the cut.</summary>
    private UInt128 Cut(UInt128 left, UInt128 touched, (int x, int z) at, bool atStop, List<PlannedCut>? cuts)
    {
        touched &= left;
        if (touched == 0) return left;
        var rest = left & ~touched;
        var kept = rest & _rooted;
        for (var frontier = kept; frontier != 0;)
        {
            UInt128 grown = 0;
            for (var bits = frontier; bits != 0; bits &= bits - 1)
                grown |= _neighbours[(int)UInt128.TrailingZeroCount(bits)];
            frontier = grown & rest & ~kept;
            kept |= frontier;
        }
        cuts?.Add(new PlannedCut(at, Cells(touched), Cells(rest & ~kept), atStop));
        return kept;
    }

    private UInt128 All() => _friends.Count >= 128 ? UInt128.MaxValue : (UInt128.One << _friends.Count) - 1;

    private List<(int x, int z)> Cells(UInt128 bits)
    {
        var cells = new List<(int x, int z)>();
        for (; bits != 0; bits &= bits - 1) cells.Add(_friends[(int)UInt128.TrailingZeroCount(bits)]);
        return cells;
    }
}
