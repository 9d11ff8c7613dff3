namespace Tarn.Authoring;

/// <summary>
/// Checks the shipped level tables with the game's own readers: every table parses, no content row is shorter than its
/// heading, nest indices fit the level's steps, each step's enemy figure has the shape of its nest, the picture has at
/// most ten colours, destructor kinds exist, and every level the game can ask for has its folder. Each error names the
/// level, table, line and column.
/// </summary>
public static class LevelValidator
{
    public const int MaxPictureColours = 10;

    /// <summary>Tutorial, the fallback range, the built-in level and boss orders: every level the game can reach.</summary>
    public static IEnumerable<string> ReachableLevels()
    {
        var set = new SortedSet<string>(StringComparer.Ordinal) { "999" };
        for (int i = 1; i <= 29; i++) set.Add(i.ToString("000", System.Globalization.CultureInfo.InvariantCulture));
        foreach (var l in RemoteValues.DefaultLevelOrder.TrimSplit('|')) set.Add(l);
        foreach (var l in RemoteValues.DefaultBossLevelOrder.TrimSplit('|')) set.Add(l);
        return set;
    }

    public static bool IsBoss(string level) => RemoteValues.DefaultBossLevelOrder.TrimSplit('|').Contains(level);

    /// <summary>Every reachable level and every other folder found under <paramref name="levelsFolder"/>.</summary>
    public static List<string> ValidateAll(string levelsFolder)
    {
        var errors = new List<string>();
        var levels = new SortedSet<string>(ReachableLevels(), StringComparer.Ordinal);
        if (Directory.Exists(levelsFolder))
            foreach (var dir in Directory.GetDirectories(levelsFolder)) levels.Add(Path.GetFileName(dir));
        foreach (var level in levels) errors.AddRange(Validate(levelsFolder, level));
        return errors;
    }

    public static List<string> Validate(string levelsFolder, string level)
    {
        var errors = new List<string>();
        var folder = Path.Combine(levelsFolder, level);
        if (!Directory.Exists(folder))
        {
            errors.Add($"level {level}: no folder {folder}");
            return errors;
        }
        int steps = level == "999" || IsBoss(level) ? 1 : 3;
        var tables = new Dictionary<Section, LevelTable>();
        for (int s = 0; s < 5; s++)
        {
            var section = (Section)s;
            if (s < 3 && s >= steps) continue;
            var path = Path.Combine(folder, section + ".csv");
            if (!File.Exists(path))
            {
                errors.Add($"level {level}, table {section}: missing ({path})");
                continue;
            }
            tables[section] = new LevelTable(LevelTable.Split(File.ReadAllText(path)), level, section);
        }

        var picture = Try(errors, tables, Section.P, TableReaders.ReadPicture);
        for (int s = 0; s < steps; s++)
        {
            var cells = Try(errors, tables, (Section)s, TableReaders.ReadSteps);
            if (cells is null || picture is null) continue;
            var enemy = cells.Where(c => c.isEnemy).Select(c => (c.line, c.column)).ToList();
            var nest = picture.Where(c => c.step == s).Select(c => (c.line, c.column)).ToList();
            CompareShapes(errors, tables[(Section)s], enemy, nest, s);
        }
        var destructors = Try(errors, tables, Section.D, TableReaders.ReadDestructors);
        if (destructors is not null)
            foreach (var d in destructors)
                if (d.kind < 1 || d.kind > DestructorTemplates.Press)
                    errors.Add($"destructor kind {d.kind} does not exist (1 to {DestructorTemplates.Press}) (level {level}, table D, line {d.line}, column {d.column})");
        if (picture is not null)
        {
            foreach (var c in picture)
                if (c.step is { } st && (st < 0 || st >= steps))
                    errors.Add($"nest {st} is no step of this level (0 to {steps - 1}) (level {level}, table P, line {c.line}, column {c.column})");
            var colours = new List<string>();
            foreach (var c in picture)
            {
                if (colours.Contains(c.colorText)) continue;
                colours.Add(c.colorText);
                if (colours.Count == MaxPictureColours + 1)
                    errors.Add($"colour {c.colorText} is the picture's {colours.Count}th; at most {MaxPictureColours} (level {level}, table P, line {c.line}, column {c.column})");
            }
        }
        return errors;
    }

    /// <summary>The enemy figure, moved onto its nest, must cover it cell for cell; the first cell that differs is named.</summary>
    private static void CompareShapes(List<string> errors, LevelTable step, List<(int line, int column)> enemy, List<(int line, int column)> nest, int s)
    {
        var where = $"level {step.level}, table {step.section}";
        if (nest.Count == 0)
        {
            errors.Add($"step {s} has no nest in the picture ({where}, line 0, column 0)");
            return;
        }
        if (enemy.Count == 0)
        {
            errors.Add($"step {s} has no enemy block but a nest of {nest.Count} ({where}, line 0, column 0)");
            return;
        }
        var a = TableWriter.Shape(enemy);
        var b = TableWriter.Shape(nest);
        int l0 = enemy.Min(c => c.line), c0 = enemy.Min(c => c.column);
        for (int i = 0; i < Math.Max(a.Count, b.Count); i++)
        {
            if (i < a.Count && i < b.Count && a[i] == b[i]) continue;
            var cell = i < a.Count ? a[i] : b[i];
            errors.Add($"the enemy figure of step {s} ({a.Count} cells) differs from its nest ({b.Count} cells) ({where}, line {cell.line + l0}, column {cell.column + c0})");
            return;
        }
    }

    private static List<T>? Try<T>(List<string> errors, Dictionary<Section, LevelTable> tables, Section section, Func<LevelTable, List<T>> read)
    {
        if (!tables.TryGetValue(section, out var table)) return null;
        try
        {
            return read(table);
        }
        catch (ArgumentException e)
        {
            // The game's readers already put the level, table, line and column into their errors.
            errors.Add(e is LevelTableException ? e.Message : $"{e.Message} (level {table.level}, table {section}, line 0, column 0)");
            return null;
        }
    }
}
