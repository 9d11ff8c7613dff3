namespace Tarn;

/// <summary>What is wrong with a downloaded table: the table, line and column of the cell, and why.</summary>
public sealed record TableProblem(Section section, int line, int column, string reason, string full)
{
    /// <summary>One line for the admin panel.</summary>
    public string Short() => $"{section}.csv line {line}, column {column}: {reason}";
}

/// <summary>
/// Downloaded tables come from outside the build, so before the board is built from them they are read with the
/// game's own table readers (which hold every number to its range and every table to its size), together with the
/// two limits the board builders enforce (existing destructor kinds and nests). Each must also be a table of its
/// kind: a heading line and content lines of ';'-separated cells (a web page or a JSON answer is none), and a step
/// table must hold at least one enemy block, or the step would be over before it began. A table that passes here
/// builds like a shipped one. The shipped tables go through the board builders' part of the check before a level is
/// played, so a damaged install plays another level instead of stopping half-built.
/// </summary>
public static class DownloadedTableCheck
{
    private static readonly Section[] AllSections = [Section.A, Section.B, Section.C, Section.D, Section.P];

    /// <summary>
    /// The first problem in the tables (indexed by <see cref="Section"/>), or null when all can be built. Only the
    /// tables in <paramref name="needed"/> are read (all five when none are named): the tutorial has no B and C, a boss
    /// level only A and D. Without <paramref name="shapes"/> only what the board builders refuse is a problem: a
    /// table that is no table, or a step without an enemy, builds (as a board with nothing on it).
    /// </summary>
    public static TableProblem? FindProblem(IReadOnlyList<string?> texts, string level, int nestCount, IReadOnlyCollection<Section>? needed = null, bool shapes = true)
    {
        needed ??= AllSections;
        LevelTable Shaped(LevelTable table) => shapes ? DownloadedTableCheck.Shaped(table) : table;
        try
        {
            foreach (var step in (ReadOnlySpan<Section>)[Section.A, Section.B, Section.C])
                if (needed.Contains(step)) ReadSteps(texts, level, step, shapes);
            if (needed.Contains(Section.D))
            {
                var destructors = Shaped(Table(texts, level, Section.D));
                foreach (var d in TableReaders.ReadDestructors(destructors))
                {
                    if (DestructorKinds.Find(d.kind) is null)
                        throw Problem(destructors, d.line, d.column, DestructorKinds.DoesNotExist(d.kind));
                }
            }
            if (needed.Contains(Section.P))
            {
                var picture = Shaped(Table(texts, level, Section.P));
                foreach (var p in TableReaders.ReadPicture(picture))
                {
                    if (p.step is { } s && (s < 0 || s >= nestCount))
                        throw Problem(picture, p.line, p.column, $"nest {s} does not exist (this level has {nestCount})");
                }
            }
            return null;
        }
        catch (LevelTableException e)
        {
            return new TableProblem(e.section, e.line, e.column, e.reason, e.Message);
        }
    }

    private static void ReadSteps(IReadOnlyList<string?> texts, string level, Section section, bool shapes)
    {
        var table = Table(texts, level, section);
        if (!shapes)
        {
            TableReaders.ReadSteps(table);
            return;
        }
        if (!TableReaders.ReadSteps(Shaped(table)).Any(c => c.isEnemy))
            throw Problem(table, 0, 0, "the step table has no enemy block (a cell whose field 1 is 1)");
    }

    /// <summary>The table, when it has a heading line of at least two cells and a content line below it.</summary>
    private static LevelTable Shaped(LevelTable table)
    {
        if (table.lineCount < 2)
            throw Problem(table, 0, 0, $"not a table: {table.lineCount} line, where a heading line and content lines are needed");
        if (table.columnCount < 2)
            throw Problem(table, 0, 0, $"not a table: its heading line has {table.columnCount} cell, where ';'-separated cells are needed");
        return table;
    }

    private static LevelTable Table(IReadOnlyList<string?> texts, string level, Section section)
    {
        var text = texts[(int)section];
        var table = new LevelTable(LevelTable.Split(text ?? ""), level, section);
        if (text is null) throw Problem(table, 0, 0, "the table was not downloaded");
        return table;
    }

    private static LevelTableException Problem(LevelTable table, int line, int column, string reason)
    {
        var rows = table.rows;
        var cell = line < rows.Length && column < rows[line].Length ? rows[line][column] : "";
        return new LevelTableException(table, line, column, cell, reason);
    }
}
