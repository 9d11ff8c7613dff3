namespace Tarn;

/// <summary>
/// Tells when the level on the board was built anew while the first-touch panel stayed up (a tester's download of
/// another level does that): every level makes its machines afresh, so the first of them or their number changes.
/// </summary>
public sealed class BoardWatch
{
    private SceneObject? _first;
    private int _count = -1;

    /// <summary>Remembers the machines on the board now.</summary>
    public void Remember()
    {
        var d = LevelGenerator.destructors;
        _count = d.Count;
        _first = d.Count > 0 ? d[0] : null;
    }

    /// <summary>Whether the machines differ from the ones remembered.</summary>
    public bool Changed()
    {
        var d = LevelGenerator.destructors;
        return d.Count != _count || (d.Count > 0 ? d[0] : null) != _first;
    }
}
