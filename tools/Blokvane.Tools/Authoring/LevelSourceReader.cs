/*
 * Turns the text of a level source into a LevelSource in one pass over its lines. A heading line
 * chooses where the indented lines after it go: into a grid of rows, the palette or the destructor
 * list. All state lives in local variables of Parse, and the result is built only after the last
 * line has been read. The first bad line ends the reading with a LevelSourceException that carries
 * the file and line.
 */
using System.Globalization;
using Blokvane.Engine;

namespace Tarn.Authoring;

/// <summary>
/// Reads a level source. Heading lines start in the first column ("level 003", "kind normal", "title Apple",
/// "palette", "picture", "nests", "step", "destructors"); the lines of a block under a heading are indented. '#'
/// starts a comment line.
/// </summary>
/// <example>
/// destructors
///   saw 3 2                                  a standing saw in column 3, line 2
///   press 8 3 size 2 1 2                     a press twice as wide and deep
///   saw 6 1 move 0 0 60 0 15                 a saw swinging along x: direction, rise, speed, pattern, rate in tenths
///   buzzsaw 2 4 turn 0 90 0 shift 5 0 0      turned a quarter about y, half a unit to the right
/// </example>
public static class LevelSourceReader
{

    public static LevelSource Read(string file) => Parse(File.ReadAllText(file), file);

    /// <summary>
    /// Does no file access: the file name only labels errors and the result, so text held in memory
    /// can be parsed too.
    /// </summary>
    public static LevelSource Parse(string text, string file)
    {
        string? level = null;
        // A source without a "kind" line counts as a normal level.
        var kind = LevelKind.Normal;
        string title = "";
        var palette = new Dictionary<char, string>();
        var picture = new List<string>();
        var nests = new List<string>();
        var steps = new List<List<string>>();
        var destructors = new List<SourceDestructor>();
        List<string>? grid = null;
        string block = "";

        // Dropping "\r" makes both line-ending styles split alike; empty entries are kept so that
        // i + 1 stays the true line number for errors.
        var lines = text.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int n = i + 1;
            var raw = lines[i];
            var line = raw.Trim();
            // A skipped line does not end its block. The test sees the trimmed text, so an
            // indented line starting with '#' is a comment even inside a grid.
            if (line.Length == 0 || line.StartsWith('#')) continue;
            bool indented = raw.Length > 0 && char.IsWhiteSpace(raw[0]);
            if (!indented)
            {
                var words = Words(line);
                // Cleared on each heading, so that rows can't run on into the previous grid; only
                // the picture, nests and step cases set it again.
                grid = null;
                block = words[0];
                switch (words[0])
                {
                    case "level": level = Word(words, 1, file, n); break;
                    // Cuts the five letters of "title" off the line instead of using the words,
                    // which keeps the spacing inside the title.
                    case "title": title = line[5..].Trim(); break;
                    case "kind":
                        kind = Word(words, 1, file, n) switch
                        {
                            "tutorial" => LevelKind.Tutorial,
                            "normal" => LevelKind.Normal,
                            "boss" => LevelKind.Boss,
                            var k => throw new LevelSourceException(file, n, $"unknown level kind \"{Quoted.Text(k)}\" (tutorial, normal, boss)"),
                        };
                        break;
                    case "palette": break;
                    case "picture": grid = picture; break;
                    case "nests": grid = nests; break;
                    // Each "step" heading opens a new board, so the order of the headings gives
                    // the step numbers. The list is stored while empty and filled through grid.
                    case "step": grid = new List<string>(); steps.Add(grid); break;
                    case "destructors": break;
                    default: throw new LevelSourceException(file, n, $"unknown heading \"{Quoted.Text(words[0])}\"");
                }
                continue;
            }
            if (grid is not null)
            {
                // The first row sets the width: after a row of 8 cells, one of 7 is refused. Rows
                // are trimmed, so an empty cell at an edge needs a visible mark.
                if (grid.Count > 0 && grid[0].Length != line.Length)
                    throw new LevelSourceException(file, n, $"the {block} line has {line.Length} cells, its first line {grid[0].Length}");
                grid.Add(line);
            }
            else if (block == "palette")
            {
                var words = Words(line);
                if (words.Length != 2 || words[0].Length != 1)
                    throw new LevelSourceException(file, n, "a palette line is a letter and a colour, e.g. \"r #E53935\"");
                if (!palette.TryAdd(words[0][0], words[1]))
                    throw new LevelSourceException(file, n, $"the letter '{words[0][0]}' is in the palette twice");
            }
            else if (block == "destructors")
            {
                destructors.Add(ReadDestructor(Words(line), file, n));
            }
            else
            {
                // Reached under "level", "kind" or "title", and for an indented line before any
                // heading, where the block is still "".
                throw new LevelSourceException(file, n, $"an indented line under \"{Quoted.Text(block)}\" means nothing");
            }
        }

        if (level is null) throw new LevelSourceException(file, 1, "the source has no \"level\" line");
        var source = new LevelSource { level = level, file = file, kind = kind, title = title };
        foreach (var (k, v) in palette) source.palette.Add(k, v);
        source.picture.AddRange(picture);
        source.nests.AddRange(nests);
        source.steps.AddRange(steps);
        source.destructors.AddRange(destructors);
        return source;
    }

    private static SourceDestructor ReadDestructor(string[] words, string file, int n)
    {
        int kind = DestructorKinds.Named(words[0])?.id
            ?? throw new LevelSourceException(file, n, $"unknown destructor \"{Quoted.Text(words[0])}\" ({DestructorKinds.SourceNames})");
        int column = Int(words, 1, file, n), line = Int(words, 2, file, n);
        var size = (1, 1, 1);
        var turn = (0, 0, 0);
        var shift = (0, 0, 0);
        DestructorMotion? motion = null;
        // The loop has no step of its own: each case moves i past its keyword and numbers. In "saw
        // 6 1 move 0 0 60 0 15", "move" is word 3, its numbers are words 4 to 8, and i becomes 9,
        // the word count. Options may come in any order, and a repeated one replaces the earlier.
        for (int i = 3; i < words.Length;)
        {
            switch (words[i])
            {
                case "size": size = (Int(words, i + 1, file, n), Int(words, i + 2, file, n), Int(words, i + 3, file, n)); i += 4; break;
                case "turn": turn = (Int(words, i + 1, file, n), Int(words, i + 2, file, n), Int(words, i + 3, file, n)); i += 4; break;
                case "shift": shift = (Int(words, i + 1, file, n), Int(words, i + 2, file, n), Int(words, i + 3, file, n)); i += 4; break;
                case "move":
                    motion = new DestructorMotion(Int(words, i + 1, file, n), Int(words, i + 2, file, n), Int(words, i + 3, file, n), Int(words, i + 4, file, n), Int(words, i + 5, file, n));
                    i += 6;
                    break;
                default: throw new LevelSourceException(file, n, $"unknown destructor word \"{Quoted.Text(words[i])}\" (size, turn, shift, move)");
            }
        }
        return new SourceDestructor(kind, column, line, size, turn, shift, motion, n);
    }

    /// <summary>
    /// Only spaces separate words; a tab between two words leaves them joined as one.
    /// </summary>
    private static string[] Words(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Counts from 0 but reports from 1: "saw 3" lacks index 2, reported as place 3.
    /// </summary>
    private static string Word(string[] words, int i, string file, int n) =>
        i < words.Length ? words[i] : throw new LevelSourceException(file, n, $"the line needs a word in place {i + 1}");

    /// <summary>
    /// Negative numbers pass; decimals, group separators and values beyond the int range are
    /// refused. Word runs first, so a missing number gets its own message.
    /// </summary>
    private static int Int(string[] words, int i, string file, int n) =>
        int.TryParse(Word(words, i, file, n), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)
            ? v
            : throw new LevelSourceException(file, n, $"\"{Quoted.Text(words[i])}\" is not a whole number");
}
