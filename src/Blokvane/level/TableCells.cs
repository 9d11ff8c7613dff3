namespace Tarn;

/// <summary>A block of a step table (A, B, C) at its line and column.</summary>
public readonly record struct StepCell(int line, int column, int kind)
{
    /// <summary>Kind 1 is an enemy block; it still becomes a friend when the step's enemy colours are used up.</summary>
    public bool isEnemy => kind == 1;

    /// <summary>The friend colour: the kind halved, truncated (0 and 1 give 0, 4 gives 2).</summary>
    public int friendColorIndex => kind / 2;
}

/// <summary>
/// A destructor of the D table: body scale, rotation in degrees, offsets and height in tenths of a unit, the kind
/// counted from 1, and, for a moving one, its travel numbers.
/// </summary>
public readonly record struct DestructorCell(
    int line,
    int column,
    int scaleX, int scaleY, int scaleZ,
    int rotationX, int rotationY, int rotationZ,
    int offsetX, int height, int offsetZ,
    int kind,
    DestructorMotion? motion);

/// <summary>How a destructor travels: directions in degrees, speed, pattern and boomerang amount in tenths.</summary>
public readonly record struct DestructorMotion(int directionXZ, int directionY, int speed, int pattern, int boomerang);

/// <summary>A cell of the picture (P): its colour text as written and colour, and the step whose nest it belongs to, or none for a fixed block.</summary>
public readonly record struct PictureCell(int line, int column, string colorText, Color color, int? step);
