namespace Tarn;

/// <summary>
/// A level table as rows of cells: row 0 and column 0 are headings, the cells of row 0 fix the column count, and every
/// content row must have at least that many cells. Lines and columns in errors are these row and cell indices, the
/// heading row being line 0 and the heading column column 0.
/// </summary>
public sealed class LevelTable
{
    public LevelTable(string[][] rows, string level, Section section)
    {
        this.rows = rows;
        this.level = level;
        this.section = section;
    }

    public string[][] rows { get; }

    public string level { get; }

    public Section section { get; }

    /// <summary>Number of lines, the heading included.</summary>
    public int lineCount => rows.Length;

    /// <summary>Number of cells in the heading row.</summary>
    public int columnCount => rows.Length == 0 ? 0 : rows[0].Length;

    /// <summary>Trims the text, splits it into lines at line feeds and each line into cells at ';', trimming both.</summary>
    public static string[][] Split(string text)
    {
        var lines = text.TrimSplit('\n');
        var rows = new string[lines.Length][];
        for (int i = 0; i < lines.Length; i++) rows[i] = lines[i].TrimSplit(';');
        return rows;
    }

    /// <summary>The table of the section of the level on the board, read as the board builders read it.</summary>
    public static LevelTable Load(Section section) =>
        new(LevelGenerator.TabularizeText(LevelGenerator.LevelString, section.ToString(), (int)section), LevelGenerator.LevelString, section);

    /// <summary>
    /// Every content cell that is not empty, line by line and within a line by column. A row shorter than the heading
    /// row is an error naming its line, and so is a table beyond <see cref="TableLimits"/> in lines, columns or filled
    /// cells: the readers collect every cell before a board is built from them, so an oversized table builds nothing.
    /// </summary>
    public IEnumerable<(int line, int column, string cell)> ContentCells()
    {
        int columns = columnCount;
        if (rows.Length > TableLimits.MaxLines)
            throw new LevelTableException(this, TableLimits.MaxLines, 0, "", $"the table has {rows.Length} lines, at most {TableLimits.MaxLines}");
        if (columns > TableLimits.MaxColumns)
            throw new LevelTableException(this, 0, TableLimits.MaxColumns, "", $"the heading row has {columns} cells, at most {TableLimits.MaxColumns}");
        int filled = 0;
        for (int line = 1; line < rows.Length; line++)
        {
            var row = rows[line];
            if (row.Length < columns)
                throw new LevelTableException(this, line, row.Length, "", $"the line has {row.Length} cells, the heading row {columns}");
            for (int column = 1; column < columns; column++)
            {
                if (row[column].Length == 0) continue;
                if (++filled > TableLimits.MaxFilledCells)
                    throw new LevelTableException(this, line, column, row[column], $"more than {TableLimits.MaxFilledCells} filled cells");
                yield return (line, column, row[column]);
            }
        }
    }

    /// <summary>Runs a cell reader and puts the table, line and column into any error it raises.</summary>
    public T ReadCell<T>(int line, int column, string cell, Func<string, T> read)
    {
        try
        {
            return read(cell);
        }
        catch (ArgumentException e) when (e is not LevelTableException)
        {
            throw new LevelTableException(this, line, column, cell, e.Message, e);
        }
    }
}

/// <summary>A malformed level table: the reason, then the level, table, line, column and cell it was found in.</summary>
public sealed class LevelTableException : ArgumentException
{
    public LevelTableException(LevelTable table, int line, int column, string cell, string reason, Exception? inner = null)
        : base($"{reason} (level {table.level}, table {table.section}, line {line}, column {column}, cell \"{Quoted.Text(cell)}\")", inner)
    {
        level = table.level;
        section = table.section;
        this.line = line;
        this.column = column;
        this.reason = reason;
    }

    public string level { get; }

    public Section section { get; }

    public int line { get; }

    public int column { get; }

    /// <summary>The message of the conversion that failed, unchanged.</summary>
    public string reason { get; }
}
