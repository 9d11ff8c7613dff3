/*
 * Renders a parsed level source as semicolon-separated table texts held in memory. Write runs
 * Check first, then builds a table per step, the destructor table and the picture table, each by
 * handing Table a function that gives the text of one cell. Those functions index the grids
 * without looking again, so they rely on what Check has established. A breach throws
 * LevelSourceException, which the level build records before going on to the next source. Shape
 * also serves LevelValidator, which repeats the comparison of figure and nest on finished tables.
 */
using System.Text;

namespace Tarn.Authoring;

/// <summary>
/// Turns a level source into the texts of its tables (A, B, C, D, P). Headings are the column and line numbers; lines
/// end in '\n'. The enemy figure of each step must have the shape of its nest, so the picture comes out whole when the
/// step lands; that is checked here before anything is written.
/// </summary>
public static class TableWriter
{
    /// <summary>
    /// The step index is cast straight to its Section, so a level with one step yields only section
    /// 0, D and P; CheckPlayable skips the step sections that are absent.
    /// </summary>
    public static Dictionary<Section, string> Write(LevelSource source)
    {
        Check(source);
        var tables = new Dictionary<Section, string>();
        for (int s = 0; s < source.stepCount; s++) tables[(Section)s] = StepTable(source.steps[s]);
        tables[Section.D] = DestructorTable(source);
        tables[Section.P] = PictureTable(source);
        return tables;
    }

    /// <summary>The source's own consistency: sizes, palette letters, nests against enemy figures.</summary>
    public static void Check(LevelSource source)
    {
        var file = source.file;
        // Write indexes the steps up to stepCount, so a wrong number of boards has to stop here.
        if (source.steps.Count != source.stepCount)
            throw new LevelSourceException(file, 1, $"a {source.kind} level has {source.stepCount} step boards, the source {source.steps.Count}");
        for (int s = 0; s < source.steps.Count; s++)
        {
            var b = source.steps[s];
            if (b.Count != source.boardLines || b[0].Length != source.boardColumns)
                throw new LevelSourceException(file, 1, $"step {s} is {b[0].Length} × {b.Count}, step 0 {source.boardColumns} × {source.boardLines}");
            foreach (var row in b)
                foreach (char ch in row)
                    if (ch is not ('.' or 'E' or 'f'))
                        throw new LevelSourceException(file, 1, $"step {s} has '{ch}'; boards hold 'E', 'f' and '.'");
            // Nest and enemy figure lie at different places in different grids, so both are moved
            // to the origin and sorted before they are compared.
            var nest = Shape(source.NestCells(s));
            var enemy = Shape(source.BoardCells(s, 'E'));
            // Tested before the comparison, because two empty shapes would count as equal.
            if (nest.Count == 0) throw new LevelSourceException(file, 1, $"step {s} has no nest in the picture");
            if (!nest.SequenceEqual(enemy))
                throw new LevelSourceException(file, 1, $"the enemy figure of step {s} ({enemy.Count} cells) does not have the shape of its nest ({nest.Count} cells)");
        }
        if (source.picture.Count == 0) throw new LevelSourceException(file, 1, "the source has no picture");
        // PictureTable reads both grids at the same index, so their sizes must agree.
        if (source.nests.Count != source.picture.Count || source.nests[0].Length != source.picture[0].Length)
            throw new LevelSourceException(file, 1, "the nests must be drawn over a grid of the picture's size");
        foreach (var row in source.picture)
            foreach (char ch in row)
                if (!source.palette.ContainsKey(ch))
                    throw new LevelSourceException(file, 1, $"the picture letter '{ch}' is not in the palette");
        foreach (var row in source.nests)
            foreach (char ch in row)
                if (ch != '.' && (ch < '0' || ch >= '0' + source.stepCount))
                    throw new LevelSourceException(file, 1, $"the nest mark '{ch}' is no step of a {source.kind} level");
        // Positions count from 1, like the headings. Table would never ask for a cell outside the
        // board, so such a destructor would vanish from the output without an error.
        foreach (var d in source.destructors)
            if (d.column < 1 || d.column > source.boardColumns || d.line < 1 || d.line > source.boardLines)
                throw new LevelSourceException(file, d.sourceLine, $"the destructor stands outside the board ({source.boardColumns} × {source.boardLines})");
    }

    /// <summary>Cells moved so that the figure's smallest line and column are 0, in table order.</summary>
    public static List<(int line, int column)> Shape(List<(int line, int column)> cells)
    {
        // Min throws on an empty sequence, so an empty figure goes back as it came.
        if (cells.Count == 0) return cells;
        int l0 = cells.Min(c => c.line), c0 = cells.Min(c => c.column);
        // Cells (4,7), (5,6), (4,6) become (0,0), (0,1), (1,0). Callers compare the lists position
        // by position, so the sort is part of the result.
        return cells.Select(c => (c.line - l0, c.column - c0)).OrderBy(c => c.Item1).ThenBy(c => c.Item2).ToList();
    }

    private static string StepTable(List<string> board) =>
        Table(board[0].Length, board.Count, (l, c) => board[l - 1][c - 1] switch
        {
            'E' => "e|1",
            'f' => "f|0",
            _ => "",
        });

    private static string DestructorTable(LevelSource source)
    {
        // A cell holds one destructor; a second at the same place is reported at its own source
        // line.
        var at = new Dictionary<(int, int), SourceDestructor>();
        foreach (var d in source.destructors)
            if (!at.TryAdd((d.line, d.column), d))
                throw new LevelSourceException(source.file, d.sourceLine, $"two destructors in column {d.column}, line {d.line}");
        return Table(source.boardColumns, source.boardLines, (l, c) => at.TryGetValue((l, c), out var d) ? DestructorCell(d) : "");
    }

    public static string DestructorCell(SourceDestructor d)
    {
        var name = DestructorKinds.Get(d.kind).sourceName;
        var cell = $"{name}|0|{d.size.x}|{d.size.y}|{d.size.z}|{d.turn.x}|{d.turn.y}|{d.turn.z}|{d.shift.x}|{d.shift.height}|{d.shift.z}|{d.kind}";
        if (d.motion is { } m) cell += $"@move|{m.directionXZ}|{m.directionY}|{m.speed}|{m.pattern}|{m.boomerang}";
        return cell;
    }

    private static string PictureTable(LevelSource source) =>
        Table(source.picture[0].Length, source.picture.Count, (l, c) =>
        {
            var colour = source.palette[source.picture[l - 1][c - 1]];
            char nest = source.nests[l - 1][c - 1];
            // The bar is written even without a nest, so the colour is always followed by a
            // separator.
            return nest == '.' ? colour + "|" : colour + "|" + nest;
        });

    private static string Table(int columns, int lines, Func<int, int, string> cell)
    {
        // The corner above the line numbers stays empty, and an empty cell still gets its
        // semicolon: one line holding "e|1" and "" gives ";1;2", then "1;e|1;". The build compares
        // this text exactly with the shipped file, so any change of format makes every table count
        // as changed.
        var sb = new StringBuilder();
        for (int c = 1; c <= columns; c++) sb.Append(';').Append(c);
        sb.Append('\n');
        for (int l = 1; l <= lines; l++)
        {
            sb.Append(l);
            for (int c = 1; c <= columns; c++) sb.Append(';').Append(cell(l, c));
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
