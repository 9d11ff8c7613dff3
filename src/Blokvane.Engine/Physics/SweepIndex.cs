namespace Blokvane.Engine.Physics;

/// <summary>
/// Boxes ordered by their low x, so a query for a span of x visits only the boxes that can reach it: a saw's trigger
/// over a 3,000-block board meets a few columns, not the whole board. Boxes much wider than the rest (a platform) are
/// kept apart and always visited, so they do not widen every query. The order is kept from one update to the next and
/// repaired by insertion, which costs a pass when little moved relative to the rest, as with a board that moves whole.
/// </summary>
internal sealed class SweepIndex
{
    /// <summary>Boxes wider than this along x are visited by every query.</summary>
    public const float WideLimit = 6f;

    private int[] _order = [];
    private float[] _minX = [];
    private int[] _previous = [];
    private float[] _keyOf = [];
    private bool[] _wideOf = [];
    private readonly List<int> _lastWide = new();
    private float _shift;
    private int _count = -1;

    /// <summary>Indices of the narrow boxes, by low x; the first <see cref="narrowCount"/> are valid.</summary>
    public int[] order => _order;

    public int narrowCount { get; private set; }

    /// <summary>Indices of the wide boxes.</summary>
    public List<int> wide { get; } = new();

    /// <summary>The widest narrow box: a box reaching into a span starts at most this far before it.</summary>
    public float maxWidth { get; private set; }

    public void Update(Aabb[] boxes, int count)
    {
        if (_previous.Length < count)
        {
            int size = Math.Max(count, _previous.Length * 2);
            _previous = new int[size];
            _order = new int[size];
            _minX = new float[size];
            _keyOf = new float[size];
            _wideOf = new bool[size];
        }
        if (count == _count && MovedTogether(boxes, count)) return;
        _shift = 0;
        // The keys in the boxes' own order first: one pass over memory in sequence, then the sort reads the small
        // key array only.
        var keyOf = _keyOf;
        var wideOf = _wideOf;
        float widest = 0;
        wide.Clear();
        for (int i = 0; i < count; i++)
        {
            ref readonly var b = ref boxes[i];
            float key = b.min.X;
            float width = b.max.X - key;
            keyOf[i] = key;
            bool isWide = width > WideLimit;
            wideOf[i] = isWide;
            if (isWide) wide.Add(i);
            else if (width > widest) widest = width;
        }
        var previous = _previous;
        int kept;
        if (count != _count)
        {
            for (int i = 0; i < count; i++) previous[i] = i;
            kept = count;
            _count = count;
        }
        else
        {
            // The last order, the boxes that were wide included: a box may have turned from wide to narrow.
            Array.Copy(_order, previous, narrowCount);
            kept = narrowCount;
            foreach (var w in _lastWide) previous[kept++] = w;
        }
        _lastWide.Clear();
        _lastWide.AddRange(wide);
        int n = 0;
        var minX = _minX;
        var sorted = _order;
        for (int k = 0; k < kept; k++)
        {
            int i = previous[k];
            if (wideOf[i]) continue;
            float key = keyOf[i];
            // Insertion into the sorted prefix: boxes that moved together need no move at all.
            int at = n;
            while (at > 0 && minX[at - 1] > key)
            {
                minX[at] = minX[at - 1];
                sorted[at] = sorted[at - 1];
                at--;
            }
            minX[at] = key;
            sorted[at] = i;
            n++;
        }
        narrowCount = n;
        maxWidth = widest;
    }

    /// <summary>
    /// Whether every box moved along x by the same amount since the keys were taken (a body carried its colliders),
    /// widths unchanged: then the order holds as it is, and queries only shift. Rounding makes boxes that moved
    /// together differ by a hair, which <see cref="Slack"/> covers.
    /// </summary>
    private bool MovedTogether(Aabb[] boxes, int count)
    {
        if (count == 0) return true;
        var keyOf = _keyOf;
        var wideOf = _wideOf;
        float shift = boxes[0].min.X - keyOf[0];
        for (int i = 0; i < count; i++)
        {
            ref readonly var b = ref boxes[i];
            float key = b.min.X;
            if (MathF.Abs(key - keyOf[i] - shift) > Slack) return false;
            float width = b.max.X - key;
            if (wideOf[i] != (width > WideLimit) || width > maxWidth + Slack) return false;
        }
        _shift = shift;
        return true;
    }

    /// <summary>Along x, how far a box may sit from where its shifted key says: far above float rounding at game scale.</summary>
    private const float Slack = 1e-3f;

    /// <summary>The range of <see cref="order"/> whose boxes may overlap the span [lo, hi] along x.</summary>
    public (int start, int end) Query(float lo, float hi)
    {
        int end = UpperBound(hi - _shift + Slack);
        int start = LowerBound(lo - _shift - maxWidth - Slack, end);
        return (start, end);
    }

    /// <summary>First position whose low x is above the value.</summary>
    private int UpperBound(float value)
    {
        int a = 0, b = narrowCount;
        while (a < b)
        {
            int m = (a + b) >>> 1;
            if (_minX[m] <= value) a = m + 1; else b = m;
        }
        return a;
    }

    /// <summary>First position before <paramref name="limit"/> whose low x is at least the value.</summary>
    private int LowerBound(float value, int limit)
    {
        int a = 0, b = limit;
        while (a < b)
        {
            int m = (a + b) >>> 1;
            if (_minX[m] < value) a = m + 1; else b = m;
        }
        return a;
    }
}
