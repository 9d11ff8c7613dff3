namespace Blokvane.Engine.Physics;

/// <summary>
/// The bounds of the colliders one body moves, read once per physics step into flat arrays with their layer bits
/// and ordered along x. The overlap pass reads them, and ray casts later in the frame reuse them as long as no
/// collider's placement moved since (one version compare each), instead of asking every collider again.
/// </summary>
internal sealed class BodyBoxes
{
    public Aabb[] boxes = [];
    public int[] layerBits = [];

    /// <summary>Whether each box lies along the world's axes (then its bounds are the box, and pairs need no finer test).</summary>
    public bool[] aligned = [];
    private int[] _versions = [];
    private int _count = -1;
    private int _groupStamp = -1;
    private long _layerEpoch = -1;

    public Aabb all = Aabb.Empty;

    public SweepIndex index { get; } = new();

    /// <summary>Reads every collider's bounds now.</summary>
    public void Fill(List<Collider> group, int groupStamp, long layerEpoch)
    {
        int n = group.Count;
        if (boxes.Length < n)
        {
            int size = Math.Max(n, boxes.Length * 2);
            boxes = new Aabb[size];
            layerBits = new int[size];
            aligned = new bool[size];
            _versions = new int[size];
        }
        bool layers = _layerEpoch != layerEpoch || _groupStamp != groupStamp || _count != n;
        var agg = Aabb.Empty;
        for (int k = 0; k < n; k++)
        {
            var c = group[k];
            aligned[k] = c.worldBoxRef.axisAligned;
            boxes[k] = c.refreshedBounds;
            _versions[k] = c.refreshedVersion;
            if (layers) layerBits[k] = 1 << c.sceneObject.layer;
            agg.Encapsulate(boxes[k]);
        }
        all = agg;
        _count = n;
        _groupStamp = groupStamp;
        _layerEpoch = layerEpoch;
        index.Update(boxes, n);
    }

    /// <summary>Whether the arrays still hold every collider as it stands (nothing moved, came or went since the fill).</summary>
    public bool IsCurrent(List<Collider> group, int groupStamp, long layerEpoch)
    {
        if (_groupStamp != groupStamp || _count != group.Count || _layerEpoch != layerEpoch) return false;
        var versions = _versions;
        for (int k = 0; k < group.Count; k++)
            if (group[k].placement.version != versions[k]) return false;
        return true;
    }
}
