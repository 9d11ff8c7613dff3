namespace Tarn.Authoring;

/// <summary>What a level is for: the tutorial and boss levels have one step, normal levels three.</summary>
public enum LevelKind
{
    Tutorial,
    Normal,
    Boss,
}

/// <summary>One destructor of a level source, in the cell coordinates of the level's tables (line and column from 1).</summary>
public sealed record SourceDestructor(
    int kind,
    int column,
    int line,
    (int x, int y, int z) size,
    (int x, int y, int z) turn,
    (int x, int height, int z) shift,
    DestructorMotion? motion,
    int sourceLine);

/// <summary>
/// A readable level: the picture as colour letters with a palette, the nest of each step drawn over the picture, the
/// step boards ('E' enemy, 'f' friend, '.' empty) and the destructors. Every step board and the destructor table share
/// one size, so blocks and destructors stand on the same whole-unit grid.
/// </summary>
public sealed class LevelSource
{
    public required string level { get; init; }

    public required string file { get; init; }

    public LevelKind kind { get; init; }

    public string title { get; init; } = "";

    /// <summary>Colour letter → colour text as it goes into the picture table.</summary>
    public Dictionary<char, string> palette { get; } = new();

    /// <summary>The picture, one string per line, one letter per cell.</summary>
    public List<string> picture { get; } = new();

    /// <summary>The nests over the picture: a step digit where the cell is a slot of that step, '.' elsewhere.</summary>
    public List<string> nests { get; } = new();

    /// <summary>The step boards in step order.</summary>
    public List<List<string>> steps { get; } = new();

    public List<SourceDestructor> destructors { get; } = new();

    public int stepCount => kind == LevelKind.Normal ? 3 : 1;

    /// <summary>Content columns of the step and destructor tables.</summary>
    public int boardColumns => steps.Count == 0 ? 0 : steps[0][0].Length;

    /// <summary>Content lines of the step and destructor tables.</summary>
    public int boardLines => steps.Count == 0 ? 0 : steps[0].Count;

    /// <summary>The cells (line, column, from 1) of the nest of a step, in table order.</summary>
    public List<(int line, int column)> NestCells(int step)
    {
        var cells = new List<(int, int)>();
        char mark = (char)('0' + step);
        for (int l = 0; l < nests.Count; l++)
            for (int c = 0; c < nests[l].Length; c++)
                if (nests[l][c] == mark) cells.Add((l + 1, c + 1));
        return cells;
    }

    /// <summary>The cells (line, column, from 1) of a step board holding the given mark, in table order.</summary>
    public List<(int line, int column)> BoardCells(int step, char mark)
    {
        var cells = new List<(int, int)>();
        var board = steps[step];
        for (int l = 0; l < board.Count; l++)
            for (int c = 0; c < board[l].Length; c++)
                if (board[l][c] == mark) cells.Add((l + 1, c + 1));
        return cells;
    }
}

/// <summary>A level source that cannot be read: the reason with the file and line.</summary>
public sealed class LevelSourceException(string file, int line, string reason)
    : Exception($"{file}:{line}: {reason}")
{
    public string file { get; } = file;

    public int line { get; } = line;
}
