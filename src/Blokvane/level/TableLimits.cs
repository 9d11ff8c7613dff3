using System.Globalization;

namespace Tarn;

/// <summary>The whole numbers a field of a table may hold (zero left out when <paramref name="nonZero"/>), with the name errors give it.</summary>
public readonly record struct FieldRange(string name, int min, int max, bool nonZero = false)
{
    public bool Contains(int value) => value >= min && value <= max && !(nonZero && value == 0);

    /// <summary>The value, or an argument error naming the field (<paramref name="what"/> when given) and its range.</summary>
    public int Check(int value, string? what = null)
    {
        if (Contains(value)) return value;
        throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"{what ?? name} {value} is out of range ({min} to {max}{(nonZero ? ", not 0" : "")})"));
    }
}

/// <summary>
/// What a level table may hold. The shipped levels use a small part of each range (tables of 13 to 15 lines and 8 to
/// 13 columns, at most 144 filled cells and 6 destructors, bodies of size 1 or 2, speeds 25 to 50, rates 1 to 1.8);
/// the ranges leave ample room for new levels while keeping every board within what the camera frames and what a
/// frame can afford. Beyond them a downloaded or edited table is refused with its table, line and column, instead of
/// building a board that runs out of memory or a ray loop that never ends.
/// </summary>
public static class TableLimits
{
    /// <summary>Lines of a table, the heading line included.</summary>
    public const int MaxLines = 40;

    /// <summary>Cells of the heading line, the heading column included.</summary>
    public const int MaxColumns = 40;

    /// <summary>Filled content cells of one table: blocks of a step, cells of the picture.</summary>
    public const int MaxFilledCells = 400;

    /// <summary>Destructors of one level.</summary>
    public const int MaxDestructors = 32;

    /// <summary>Body size along each axis, in whole units (negative mirrors the body); the board is 12 units wide.</summary>
    public static readonly FieldRange Size = new("size", -12, 12, nonZero: true);

    /// <summary>Turn of a destructor about an axis, and its directions of travel, in degrees.</summary>
    public static readonly FieldRange Turn = new("turn", -360, 360);

    /// <summary>Tilt of the travel out of the board's plane, in degrees.</summary>
    public static readonly FieldRange Tilt = new("vertical direction", -90, 90);

    /// <summary>Shift from the cell sideways and forwards, in tenths of a unit: up to ten units.</summary>
    public static readonly FieldRange Shift = new("shift", -100, 100);

    /// <summary>Height above the board, in tenths of a unit.</summary>
    public static readonly FieldRange Height = new("height", 0, 100);

    /// <summary>
    /// The table's speed, which fixes the track's extent: 150 swings the body up to 11 units either side of its rest
    /// point (a track of 22 units), well past the edges of the frame.
    /// </summary>
    public static readonly FieldRange Speed = new("speed", 0, 150);

    /// <summary>
    /// The boomerang amount in tenths of a radian per second: 100 is a full swing in under a second; a negative rate
    /// runs the pattern the other way round.
    /// </summary>
    public static readonly FieldRange Rate = new("rate", -100, 100);
}
