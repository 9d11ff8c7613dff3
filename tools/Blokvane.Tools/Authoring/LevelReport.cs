using System.Globalization;

namespace Tarn.Authoring;

/// <summary>
/// The measured contrast of the level set, one line per level: the least ΔE of its enemy colours from the friend
/// colours of the themes it can be shown with, from the platform and, for nest 0 of a normal level, from the boss
/// themes' friends (as many colours as the largest boss figure takes). A boss line gives the least ΔE of the colours
/// it takes from any normal level. Each figure names the two colours, so a low one points at what to change.
/// </summary>
public static class LevelReport
{
    public static void Write(string levelsFolder, LevelThemes themes, TextWriter output)
    {
        var nests = LevelValidator.NormalNestsZero(levelsFolder);
        var bosses = LevelValidator.BossFigures(levelsFolder);
        int taken = bosses.Count == 0 ? 0 : bosses.Max(b => b.enemies.Count);
        var platform = new[] { LevelThemes.Platform };
        var bossFriends = themes.BossBackdrops();

        output.WriteLine($"Enemy colours, least colour difference dE (CIE76; {LevelValidator.OneDecimal(EnemyContrast.MinDeltaE)} reads):");
        output.WriteLine($"{"level",-6} {"friends",-34} {"platform",-18} boss friends");
        var levels = Directory.Exists(levelsFolder)
            ? Directory.GetDirectories(levelsFolder).Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal)
            : Enumerable.Empty<string>();
        foreach (var level in levels)
        {
            if (LevelSet.IsBoss(level))
            {
                int k = bosses.FirstOrDefault(b => b.level == level).enemies?.Count ?? 0;
                var worst = nests.Select(n => (n.level, c: EnemyContrast.Worst(EnemyContrast.Of(n.slots.Take(k), bossFriends))))
                    .Where(n => n.c is not null).MinBy(n => n.c!.Value.deltaE);
                string after = worst.c is { } w ? $"{Figure(w)} after {worst.level}" : "-";
                output.WriteLine($"{level,-6} {$"boss: {k} enemies take nest 0",-34} {"",-18} {after}");
                continue;
            }
            List<PictureCell> picture;
            try
            {
                picture = TableReaders.ReadPicture(new LevelTable(LevelTable.Split(File.ReadAllText(Path.Combine(levelsFolder, level, "P.csv"))), level, Section.P));
            }
            catch (Exception e) when (e is ArgumentException or IOException)
            {
                output.WriteLine($"{level,-6} no readable picture");
                continue;
            }
            var slots = picture.Where(c => c.step is not null).OrderBy(c => c.line).ThenBy(c => c.column).ToList();
            bool tutorial = level == LevelValidator.Tutorial;
            var friends = tutorial ? themes.TutorialBackdrops().Take(2) : themes.NormalBackdrops().Where(b => b != LevelThemes.Platform);
            var onFriends = EnemyContrast.Worst(EnemyContrast.Of(slots, friends));
            var onPlatform = EnemyContrast.Worst(EnemyContrast.Of(slots, platform));
            var onBoss = tutorial ? null : EnemyContrast.Worst(EnemyContrast.Of(EnemyContrast.NestSlots(picture, 0).Take(taken), bossFriends));
            output.WriteLine($"{level,-6} {Figure(onFriends),-34} {Figure(onPlatform, withBackdrop: false),-18} {Figure(onBoss)}");
        }
    }

    /// <summary>"31.2 #388E3C / #7BE0AD", or "-" when there is nothing to measure.</summary>
    private static string Figure(Contrast? c, bool withBackdrop = true)
    {
        if (c is not { } v) return "-";
        var figure = string.Create(CultureInfo.InvariantCulture, $"{LevelValidator.OneDecimal(v.deltaE)} {v.colour}");
        return withBackdrop ? $"{figure} / {ColourDifference.Hex(v.backdrop.colour)}" : figure;
    }
}
