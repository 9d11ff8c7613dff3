namespace Tarn.Authoring;

/// <summary>
/// Checks the shipped level tables with the game's own readers: every table parses, no content row is shorter than its
/// heading, nest indices fit the level's steps, each step's enemy figure has the shape of its nest, the picture has at
/// most ten colours, destructor kinds exist, and every level the game can ask for has its folder. The enemy colours
/// must read against the friend blocks and the platform (<see cref="CheckColours"/>), every destructor must stay in
/// the camera's frame (<see cref="CheckFraming"/>), and boss figures must keep their enemies after any normal level
/// (<see cref="ValidateBosses"/>). Each error names the level, table, line and column.
/// </summary>
public static partial class LevelValidator
{
    public const int MaxPictureColours = 10;

    public const string Tutorial = LevelSet.Tutorial;

    /// <summary>
    /// Every reachable level and every other folder found under <paramref name="levelsFolder"/>, then the boss levels
    /// against the normal levels they may follow, with the themes shipped beside the levels.
    /// </summary>
    public static List<string> ValidateAll(string levelsFolder)
    {
        var errors = new List<string>();
        var themes = LoadThemes(levelsFolder, errors);
        errors.AddRange(ValidateAll(levelsFolder, themes));
        return errors;
    }

    /// <summary>The same with the given themes; without themes no colour is checked.</summary>
    public static List<string> ValidateAll(string levelsFolder, LevelThemes? themes)
    {
        var errors = new List<string>();
        var levels = new SortedSet<string>(LevelSet.Reachable(), StringComparer.Ordinal);
        if (Directory.Exists(levelsFolder))
            foreach (var dir in Directory.GetDirectories(levelsFolder)) levels.Add(Path.GetFileName(dir));
        foreach (var level in levels) ValidateLevel(errors, levelsFolder, level, themes);
        if (themes is not null) errors.AddRange(ValidateBosses(levelsFolder, themes));
        return errors;
    }

    /// <summary>The themes shipped beside the levels, or none with the reason among the errors.</summary>
    public static LevelThemes? LoadThemes(string levelsFolder, List<string> errors)
    {
        try
        {
            return LevelThemes.ForLevels(levelsFolder);
        }
        catch (Exception e) when (e is ArgumentException or IOException)
        {
            errors.Add($"the themes cannot be read, so no enemy colour is checked: {e.Message}");
            return null;
        }
    }

    /// <summary>One level's own tables, with the themes shipped beside the levels.</summary>
    public static List<string> Validate(string levelsFolder, string level)
    {
        var errors = new List<string>();
        ValidateLevel(errors, levelsFolder, level, LoadThemes(levelsFolder, errors));
        return errors;
    }

    private static void ValidateLevel(List<string> errors, string levelsFolder, string level, LevelThemes? themes)
    {
        var folder = Path.Combine(levelsFolder, level);
        if (!Directory.Exists(folder))
        {
            errors.Add($"level {level}: no folder {folder}");
            return;
        }
        int steps = level == Tutorial || LevelSet.IsBoss(level) ? 1 : 3;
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
            CheckJoined(errors, tables[(Section)s], cells);
        }
        var destructors = Try(errors, tables, Section.D, TableReaders.ReadDestructors);
        if (destructors is not null)
        {
            foreach (var d in destructors)
                if (DestructorKinds.Find(d.kind) is null)
                    errors.Add($"{DestructorKinds.DoesNotExist(d.kind)} (level {level}, table D, line {d.line}, column {d.column})");
            CheckFraming(errors, tables[Section.D], destructors);
        }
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
            // A boss level never shows its own picture: its enemies take the colours of the level before it.
            if (themes is not null && !LevelSet.IsBoss(level)) CheckColours(errors, level, picture, level == Tutorial ? themes.TutorialBackdrops() : themes.NormalBackdrops());
        }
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

    /// <summary>
    /// Every friend block must be joined side by side, through other friends, to the enemy figure. The game only looks
    /// for lost friends next to a cut, so a friend that starts on its own is never dropped and must be cut by itself,
    /// which is not what the board shows; the first such block is named.
    /// </summary>
    private static void CheckJoined(List<string> errors, LevelTable step, List<StepCell> cells)
    {
        var friends = cells.Where(c => !c.isEnemy).Select(c => (c.line, c.column)).ToHashSet();
        var joined = new HashSet<(int, int)>();
        var reach = new Stack<(int line, int column)>(cells.Where(c => c.isEnemy).Select(c => (c.line, c.column)));
        while (reach.Count > 0)
        {
            var (l, c) = reach.Pop();
            foreach (var n in new[] { (l + 1, c), (l - 1, c), (l, c + 1), (l, c - 1) })
                if (friends.Contains(n) && joined.Add(n)) reach.Push(n);
        }
        foreach (var alone in cells.Where(c => !c.isEnemy && !joined.Contains((c.line, c.column))))
        {
            errors.Add($"the friend block is not joined side by side to the enemy figure, so no cut ever makes it fall away (level {step.level}, table {step.section}, line {alone.line}, column {alone.column})");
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
