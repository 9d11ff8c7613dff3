using Tarn.AutoPlay;

namespace Tarn.Authoring;

/// <summary>
/// The level build: every source in the levels folder becomes its tables under the game's assets. Before writing, each
/// step is played on the cell grid with the automatic player's plan, so a level that cannot be finished, or whose
/// destructors touch a block before the first drag, is refused. The shipped level order must hold every normal level
/// once. Then the contrast of the enemy colours and the difficulty of every level in play order are printed, with a
/// warning where the order climbs too steeply. With check set nothing is written and any table that differs from
/// what the sources make is an error.
/// </summary>
public static class MakeLevels
{
    public static int Run(string levelsFolder, string assetsLevelsFolder, bool check, TextWriter output)
    {
        var errors = new List<string>();
        var sources = Directory.GetFiles(levelsFolder, "*.level").OrderBy(f => f, StringComparer.Ordinal).ToList();
        var changed = new List<(string path, string text)>();
        int same = 0;
        foreach (var file in sources)
        {
            LevelSource source;
            Dictionary<Section, string> tables;
            try
            {
                source = LevelSourceReader.Read(file);
                tables = TableWriter.Write(source);
            }
            catch (LevelSourceException e)
            {
                errors.Add(e.Message);
                continue;
            }
            errors.AddRange(CheckPlayable(source.level, tables));
            foreach (var (section, text) in tables)
            {
                var path = Path.Combine(assetsLevelsFolder, source.level, section + ".csv");
                if (File.Exists(path) && File.ReadAllText(path) == text) same++;
                else if (check) errors.Add($"{path}: differs from what {file} makes (run make-levels)");
                else changed.Add((path, text));
            }
        }

        // The new tables are checked as a whole set, beside the ones they join, before any reaches the game's folder:
        // a level set with an error is left exactly as it was.
        using (var staged = StagedLevels.Of(assetsLevelsFolder, changed))
        {
            var found = new List<string>();
            var themes = LevelValidator.LoadThemes(staged.folder, found);
            found.AddRange(LevelValidator.ValidateAll(staged.folder, themes));
            errors.AddRange(found.Select(staged.Unstage));
            if (themes is not null) LevelReport.Write(staged.folder, themes, output);
            var order = LevelCurve.ShippedOrder(staged.folder, out var source);
            errors.AddRange(LevelCurve.CheckOrder(order, staged.Unstage(source)));
            DifficultyReport.Write(staged.folder, order, output);
        }
        foreach (var e in errors) output.WriteLine(e);
        int written = 0;
        if (errors.Count == 0)
        {
            foreach (var (path, text) in changed)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, text);
                written++;
            }
        }
        string held = errors.Count > 0 && changed.Count > 0 ? $" ({changed.Count} held back: nothing is written while there are errors)" : "";
        output.WriteLine($"{sources.Count} level sources, {written} tables written{held}, {same} unchanged, {errors.Count} errors");
        return errors.Count == 0 ? 0 : 1;
    }

    /// <summary>Plays every step of the tables on the cell grid; one message per step that cannot be finished.</summary>
    public static List<string> CheckPlayable(string level, IReadOnlyDictionary<Section, string> tables) =>
        StepPlans.For(level, tables).Where(p => p.problem is not null).Select(p => $"level {level}, table {p.section}: {p.problem}").ToList();

    /// <summary>
    /// The drag limits of a step as the game sets them in the tightest window it opens: within 13 of the enemy core's
    /// offset sideways, and up and down as far as the whole figure stays between the banner strip and the HUD. A level
    /// that can be played within these can be played in every window.
    /// </summary>
    public static OffsetBounds Bounds(LevelTable step)
    {
        var cells = TableReaders.ReadSteps(step).ToList();
        var enemies = cells.Where(c => c.isEnemy).ToList();
        float mid = enemies.Count == 0 ? 0 : (step.columnCount / 2f) - ((enemies.Min(c => c.column) + enemies.Max(c => c.column)) / 2f);
        var figure = FigureExtent.Empty;
        foreach (var c in cells) figure.Add(LevelGenerator.CellPosition(step.lineCount, step.columnCount, c.line, c.column), c.isEnemy);
        var outer = DragLimits.None with
        {
            left = (int)MathF.Floor(mid - TouchController.SideHalfRange),
            right = (int)MathF.Floor(mid + TouchController.SideHalfRange),
        };
        var limits = TouchController.TightestLimits(figure, outer);
        return new OffsetBounds(limits.left, limits.right, limits.bottom, limits.top);
    }

    /// <summary>The repository root: the first folder upwards holding Blokvane.slnx.</summary>
    public static string FindRepositoryRoot(string from)
    {
        for (var dir = new DirectoryInfo(from); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Blokvane.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException($"No Blokvane.slnx in {from} or above it");
    }
}
