namespace Tarn.Authoring;

public static partial class LevelValidator
{
    /// <summary>
    /// A boss level has no picture of its own: its enemy blocks take their colours from nest 0 of the normal level
    /// played before it, one colour per enemy cell in table order, and an enemy cell beyond that list becomes a
    /// friend. So every boss figure may have at most as many cells as the smallest nest 0 of the levels it may follow
    /// (001 to 029), and the colours it takes must read against every boss theme's friends.
    /// </summary>
    public static List<string> ValidateBosses(string levelsFolder, LevelThemes themes)
    {
        var errors = new List<string>();
        var nests = NormalNestsZero(levelsFolder);
        var bosses = BossFigures(levelsFolder);
        if (nests.Count == 0 || bosses.Count == 0) return errors;

        var smallest = nests.MinBy(n => n.slots.Count);
        foreach (var (boss, enemies) in bosses)
            if (enemies.Count > smallest.slots.Count)
            {
                var first = enemies[smallest.slots.Count];
                errors.Add($"boss level {boss} has {enemies.Count} enemy cells, but nest 0 of level {smallest.level} has {smallest.slots.Count}: after it, {enemies.Count - smallest.slots.Count} of them would be friends (level {boss}, table A, line {first.line}, column {first.column})");
            }

        var taker = bosses.MaxBy(b => b.enemies.Count);
        int taken = taker.enemies.Count;
        var backdrops = themes.BossBackdrops();
        foreach (var (level, slots) in nests)
            foreach (var c in EnemyContrast.Failing(EnemyContrast.Of(slots.Take(taken), backdrops)))
                errors.Add($"enemy colour {c.colour} of nest 0 is dE2000 {OneDecimal(c.difference)} from {c.backdrop.name} {Seen(c.vision)}; a boss level after this one takes the first {taken} colours of nest 0 (boss level {taker.level}) and needs {OneDecimal(EnemyContrast.Needed(c.vision))} to read (level {level}, table P, line {c.slot.line}, column {c.slot.column})");
        return errors;
    }

    /// <summary>The slots of nest 0, in table order, of every readable normal level a boss may follow.</summary>
    public static List<(string level, List<PictureCell> slots)> NormalNestsZero(string levelsFolder)
    {
        var list = new List<(string, List<PictureCell>)>();
        foreach (var level in LevelSet.FallbackLevels())
            if (ReadQuietly(levelsFolder, level, Section.P, TableReaders.ReadPicture) is { } picture)
                list.Add((level, EnemyContrast.NestSlots(picture, 0)));
        return list;
    }

    /// <summary>The enemy cells, in table order, of every readable boss level of the built-in boss order.</summary>
    public static List<(string level, List<StepCell> enemies)> BossFigures(string levelsFolder)
    {
        var list = new List<(string, List<StepCell>)>();
        foreach (var level in LevelSet.BossLevels().Order(StringComparer.Ordinal))
            if (ReadQuietly(levelsFolder, level, Section.A, TableReaders.ReadSteps) is { } cells)
                list.Add((level, cells.Where(c => c.isEnemy).ToList()));
        return list;
    }

    /// <summary>A table read with the game's reader, or none when it is missing or broken (the level's own check reports that).</summary>
    private static List<T>? ReadQuietly<T>(string levelsFolder, string level, Section section, Func<LevelTable, List<T>> read)
    {
        var path = Path.Combine(levelsFolder, level, section + ".csv");
        if (!File.Exists(path)) return null;
        try
        {
            return read(new LevelTable(LevelTable.Split(File.ReadAllText(path)), level, section));
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}
