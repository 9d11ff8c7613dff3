namespace Tarn;

/// <summary>
/// The cell grammar of the three kinds of table. Fields are separated by '|'; integers are read strictly and colours
/// as hexadecimal, and any error names the level, table, line and column of the cell.
/// </summary>
public static class TableReaders
{
    /// <summary>Context of integer fields in conversion errors.</summary>
    public const string NO_INFO = "no additional info";

    private const int PLACEMENT_FIELDS = 12;
    private const int MOTION_FIELDS = 6;

    /// <summary>The blocks of a step table: field 1 of each cell is the block kind.</summary>
    public static List<StepCell> ReadSteps(LevelTable table)
    {
        var cells = new List<StepCell>();
        foreach (var (line, column, cell) in table.ContentCells())
            cells.Add(table.ReadCell(line, column, cell, c => new StepCell(line, column, Fields(c, 2, "a step cell")[1].ToInt(NO_INFO))));
        return cells;
    }

    /// <summary>The destructors: twelve placement fields, then optionally '@' and six motion fields; parts after a second '@' are ignored.</summary>
    public static List<DestructorCell> ReadDestructors(LevelTable table)
    {
        var cells = new List<DestructorCell>();
        foreach (var (line, column, cell) in table.ContentCells())
        {
            if (cells.Count == TableLimits.MaxDestructors)
                throw new LevelTableException(table, line, column, cell, $"more than {TableLimits.MaxDestructors} destructors");
            cells.Add(table.ReadCell(line, column, cell, c => ReadDestructor(line, column, c)));
        }
        return cells;
    }

    /// <summary>The picture: field 0 a colour, field 1 empty for a fixed block or the step of the nest.</summary>
    public static List<PictureCell> ReadPicture(LevelTable table)
    {
        var cells = new List<PictureCell>();
        foreach (var (line, column, cell) in table.ContentCells())
            cells.Add(table.ReadCell(line, column, cell, c =>
            {
                var f = Fields(c, 2, "a picture cell");
                int? step = f[1].Length == 0 ? null : f[1].ToInt(NO_INFO);
                return new PictureCell(line, column, f[0], f[0].ToColor(), step);
            }));
        return cells;
    }

    private static DestructorCell ReadDestructor(int line, int column, string cell)
    {
        var parts = cell.Split('@');
        var d = Fields(parts[0], PLACEMENT_FIELDS, "the placement of a destructor");
        DestructorMotion? motion = null;
        if (parts.Length > 1)
        {
            var m = Fields(parts[1], MOTION_FIELDS, "the motion of a destructor");
            motion = new DestructorMotion(
                Ranged(m[1], TableLimits.Turn, "direction"),
                Ranged(m[2], TableLimits.Tilt),
                Ranged(m[3], TableLimits.Speed),
                m[4].ToInt(NO_INFO),
                Ranged(m[5], TableLimits.Rate));
        }
        return new DestructorCell(
            line, column,
            Ranged(d[2], TableLimits.Size, "size along x"), Ranged(d[3], TableLimits.Size, "size along y"), Ranged(d[4], TableLimits.Size, "size along z"),
            Ranged(d[5], TableLimits.Turn, "turn about x"), Ranged(d[6], TableLimits.Turn, "turn about y"), Ranged(d[7], TableLimits.Turn, "turn about z"),
            Ranged(d[8], TableLimits.Shift, "shift along x"), Ranged(d[9], TableLimits.Height), Ranged(d[10], TableLimits.Shift, "shift along z"),
            d[11].ToInt(NO_INFO),
            motion);
    }

    /// <summary>An integer field that must lie in its range.</summary>
    private static int Ranged(string text, FieldRange range, string? what = null) => range.Check(text.ToInt(NO_INFO), what);

    private static string[] Fields(string text, int needed, string what)
    {
        var fields = text.Split('|');
        if (fields.Length < needed)
            throw new ArgumentException($"Invalid cell: string (\"{Quoted.Text(text)}\") has {fields.Length} fields, {what} needs {needed}");
        return fields;
    }
}
