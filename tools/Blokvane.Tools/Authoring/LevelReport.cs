using System.Globalization;

namespace Tarn.Authoring;

/// <summary>
/// The measured contrast of the level set. One line per level gives, for each kind of colour vision, the least
/// CIEDE2000 of its enemy colours from what they are seen beside: the friend colours of the themes it can be shown
/// with, the platform and, for nest 0 of a normal level, the boss themes' friends (as many colours as the largest boss
/// figure takes). A boss line gives the least of the colours it takes from any normal level. Then, for each kind of
/// vision, the worst pair of the whole set with both colours and where the enemy colour is, so a low figure points at
/// what to change.
/// </summary>
public static class LevelReport
{
    public static void Write(string levelsFolder, LevelThemes themes, TextWriter output)
    {
        var nests = LevelValidator.NormalNestsZero(levelsFolder);
        var bosses = LevelValidator.BossFigures(levelsFolder);
        int taken = bosses.Count == 0 ? 0 : bosses.Max(b => b.enemies.Count);
        var bossFriends = themes.BossBackdrops();
        var everything = new List<(string level, Contrast contrast)>();

        output.WriteLine($"Enemy colours, least colour difference dE2000 in each kind of colour vision (it reads from {Needs()}):");
        output.WriteLine($"{"level",-6} {string.Join(" ", ColourVision.All.Select(v => $"{ColourVision.Name(v),-12}"))} takes");
        var levels = Directory.Exists(levelsFolder)
            ? Directory.GetDirectories(levelsFolder).Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal)
            : Enumerable.Empty<string>();
        foreach (var level in levels)
        {
            List<Contrast> contrasts;
            string takes = "";
            if (LevelSet.IsBoss(level))
            {
                int k = bosses.FirstOrDefault(b => b.level == level).enemies?.Count ?? 0;
                contrasts = nests.SelectMany(n => EnemyContrast.Of(n.slots.Take(k), bossFriends)).ToList();
                takes = $"boss: {k} enemies take nest 0 of any level";
            }
            else
            {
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
                contrasts = EnemyContrast.Of(slots, tutorial ? themes.TutorialBackdrops() : themes.NormalBackdrops());
                if (!tutorial) contrasts.AddRange(EnemyContrast.Of(EnemyContrast.NestSlots(picture, 0).Take(taken), bossFriends));
                everything.AddRange(contrasts.Select(c => (level, c)));
            }
            var figures = ColourVision.All.Select(v => EnemyContrast.Worst(contrasts, v) is { } w ? LevelValidator.OneDecimal(w.difference) : "-");
            output.WriteLine($"{level,-6} {string.Join(" ", figures.Select(f => $"{f,-12}"))} {takes}".TrimEnd());
        }

        int failing = everything.Count(e => e.contrast.shortfall > 0);
        output.WriteLine($"{everything.Count / ColourVision.All.Length} enemy colour and backdrop pairs, each in {ColourVision.All.Length} kinds of vision: {failing} of the {everything.Count} do not read");
        output.WriteLine("Worst pair in each kind of vision:");
        foreach (var v in ColourVision.All)
        {
            var worst = everything.Where(e => e.contrast.vision == v).MinBy(e => e.contrast.difference);
            if (worst.level is null) continue;
            var c = worst.contrast;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {ColourVision.Name(v),-12} {LevelValidator.OneDecimal(c.difference),5}  {c.colour} of level {worst.level} (table P, line {c.slot.line}, column {c.slot.column}) beside {c.backdrop.name}"));
        }
    }

    /// <summary>"20.0 in full colour vision, 12.0 under each simulated dichromacy".</summary>
    private static string Needs() =>
        $"{LevelValidator.OneDecimal(EnemyContrast.MinNormal)} in full colour vision, {LevelValidator.OneDecimal(EnemyContrast.MinDichromat)} under each simulated dichromacy";
}
