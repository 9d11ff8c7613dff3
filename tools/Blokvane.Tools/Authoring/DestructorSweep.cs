using System.Numerics;
using Tarn.AutoPlay;

namespace Tarn.Authoring;

/// <summary>The room the camera gives destructors: their centres stay within |x| ≤ maxAbsX and z ≤ maxZ, in board units.</summary>
public readonly record struct FramingLimit(float maxAbsX, float maxZ);

/// <summary>Where a destructor's centre goes: its rest point on the board and, for a mover, every point of one period of its track.</summary>
public static class DestructorSweep
{
    /// <summary>Samples per period; the extremes of a line or curve track fall within a thousandth of a unit of a sample.</summary>
    private const int Samples = 4096;

    /// <summary>The centre at rest, in the board coordinates of blocks (the table's rows and columns count the headings).</summary>
    public static Vector3 Rest(DestructorCell d, int rows, int cols) =>
        LevelGenerator.CellPosition(rows, cols, d.line, d.column) + new Vector3(d.offsetX / 10f, d.height / 10f, d.offsetZ / 10f);

    /// <summary>The rest point, then, for a destructor that moves, one period of its track as the motion drives it.</summary>
    public static IEnumerable<Vector3> Centres(DestructorCell d, int rows, int cols)
    {
        var rest = Rest(d, rows, cols);
        yield return rest;
        if (d.motion is not { } m || m.pattern is < 0 or > 2 || m.boomerang == 0) yield break;
        var spd = CustomMotion.SpeedVector(m.directionXZ, m.directionY, m.speed);
        var sym = new Vector3(spd.Z, 0, spd.X);
        float period = DestructorReach.SweepPeriod(m);
        for (int i = 1; i <= Samples; i++)
            yield return CustomMotion.PatternPosition(m.pattern, rest, spd, sym, m.boomerang / 10f, period * i / Samples) ?? rest;
    }

    /// <summary>The farthest the centre gets sideways (|x|) and away from the camera (z).</summary>
    public static (float maxAbsX, float maxZ) Extent(DestructorCell d, int rows, int cols)
    {
        float x = 0, z = float.MinValue;
        foreach (var p in Centres(d, rows, cols))
        {
            x = MathF.Max(x, MathF.Abs(p.X));
            z = MathF.Max(z, p.Z);
        }
        return (x, z);
    }
}
