namespace Tarn;

/// <summary>
/// The ground plan of a destructor's travel: its body's position sampled over one whole period of its motion, and a
/// flat band of constant width laid along those points. Sampling the motion's own formula means the drawn path is the
/// travelled one by construction, for any pattern and any direction.
/// </summary>
public static class TrackPath
{
    /// <summary>Longest step along the path between two samples; the band's chords then stay far under a pixel off the curve.</summary>
    public const float MaxStep = 0.08f;

    /// <summary>A multiple of eight puts samples on the quarter and eighth points of the period, where the patterns reach their extremes.</summary>
    private const int SampleMultiple = 8;

    private const int MinSamples = 64;
    private const int MaxSamples = 2048;

    /// <summary>Samples taken first to measure how long the path is.</summary>
    private const int SurveySamples = 1024;

    /// <summary>A turn sharper than this gets a round joint, so the band keeps its width where the path doubles back.</summary>
    private const float JointTurnCos = 0.97f;

    private const int RoundSegments = 16;

    /// <summary>
    /// The body's places (x, z) over one period, from the start, the last one back where the first one was. A motion
    /// that stands still gives its rest point alone. Vertical travel does not show on the ground and is dropped.
    /// </summary>
    public static List<Vector2> Sample(Func<float, Vector3> positionAt, float period)
    {
        var points = new List<Vector2>();
        var start = positionAt(0);
        if (!float.IsFinite(period) || period <= 0)
        {
            points.Add(Flat(start));
            return points;
        }
        float length = 0;
        var last = Flat(start);
        for (int i = 1; i <= SurveySamples; i++)
        {
            var p = Flat(positionAt(period * i / SurveySamples));
            length += Vector2.Distance(last, p);
            last = p;
        }
        int n = Math.Clamp((int)MathF.Ceiling(length / MaxStep), MinSamples, MaxSamples);
        n = (n + SampleMultiple - 1) / SampleMultiple * SampleMultiple;
        for (int i = 0; i <= n; i++) points.Add(Flat(positionAt(period * i / n)));
        return points;
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    /// <summary>
    /// Triangles (three corners each, in x-z) of a band of the given half width centred on the points: a rectangle per
    /// step, a round joint where the path turns sharply (the ends of a line, where it swings back), and a round dot
    /// for a path that never moves.
    /// </summary>
    public static List<Vector2> Band(IReadOnlyList<Vector2> points, float halfWidth)
    {
        var tris = new List<Vector2>();
        var path = new List<Vector2>(points.Count);
        foreach (var p in points)
            if (path.Count == 0 || Vector2.DistanceSquared(path[^1], p) > 1e-10f) path.Add(p);
        if (path.Count < 2)
        {
            if (path.Count == 1) Round(tris, path[0], halfWidth);
            return tris;
        }
        for (int i = 0; i + 1 < path.Count; i++)
        {
            var a = path[i];
            var b = path[i + 1];
            var along = Vector2.Normalize(b - a);
            var side = new Vector2(-along.Y, along.X) * halfWidth;
            tris.Add(a - side); tris.Add(b - side); tris.Add(b + side);
            tris.Add(a - side); tris.Add(b + side); tris.Add(a + side);
        }
        bool closed = Vector2.DistanceSquared(path[0], path[^1]) < 1e-8f;
        for (int i = 0; i < path.Count; i++)
        {
            bool end = i == 0 || i == path.Count - 1;
            if (end && !closed)
            {
                Round(tris, path[i], halfWidth);
                continue;
            }
            var before = i == 0 ? path[^2] : path[i - 1];
            var after = i == path.Count - 1 ? path[1] : path[i + 1];
            float turn = Vector2.Dot(Vector2.Normalize(path[i] - before), Vector2.Normalize(after - path[i]));
            if (turn < JointTurnCos) Round(tris, path[i], halfWidth);
        }
        return tris;
    }

    private static void Round(List<Vector2> tris, Vector2 centre, float radius)
    {
        for (int k = 0; k < RoundSegments; k++)
        {
            float a0 = MathF.Tau * k / RoundSegments, a1 = MathF.Tau * (k + 1) / RoundSegments;
            tris.Add(centre);
            tris.Add(centre + (new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * radius));
            tris.Add(centre + (new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * radius));
        }
    }
}
