namespace Blokvane.Engine.Physics;

/// <summary>
/// The set of overlapping pairs of one physics step, keyed by the two creation numbers. A board on a platform keeps
/// thousands of pairs from step to step, and every step fills one set and looks each pair up in the last one: open
/// addressing over one flat array (a key and its stamp share a cache line), and a clear that only moves the stamp,
/// keep that to a few nanoseconds a pair.
/// </summary>
internal sealed class PairSet
{
    private Entry[] _entries = new Entry[1024];
    private int _stamp = 1;
    private int _mask = 1023;
    private int _shift = 64 - 10;

    public int Count { get; private set; }

    private struct Entry
    {
        public long key;
        public int stamp;
    }

    public void Clear()
    {
        Count = 0;
        if (++_stamp != int.MaxValue) return;
        Array.Clear(_entries);
        _stamp = 1;
    }

    /// <summary>Adds a pair; false when it was there already.</summary>
    public bool Add(long key)
    {
        if ((Count + 1) * 2 > _entries.Length) Grow();
        var entries = _entries;
        int i = Slot(key);
        while (entries[i].stamp == _stamp)
        {
            if (entries[i].key == key) return false;
            i = (i + 1) & _mask;
        }
        entries[i].stamp = _stamp;
        entries[i].key = key;
        Count++;
        return true;
    }

    public bool Contains(long key)
    {
        var entries = _entries;
        int i = Slot(key);
        while (entries[i].stamp == _stamp)
        {
            if (entries[i].key == key) return true;
            i = (i + 1) & _mask;
        }
        return false;
    }

    private int Slot(long key) => (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15)) >> _shift) & _mask;

    private void Grow()
    {
        var old = _entries;
        int stamp = _stamp;
        _entries = new Entry[old.Length * 2];
        _mask = _entries.Length - 1;
        _shift--;
        _stamp = 1;
        Count = 0;
        foreach (ref readonly var e in old.AsSpan())
            if (e.stamp == stamp) Add(e.key);
    }
}
