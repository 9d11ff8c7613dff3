using System.Globalization;

namespace Tarn.Authoring;

/// <summary>
/// The difficulty of the level set in the order the game plays it: the tutorial, then the shipped level order, one
/// line per level with the score and its parts and the ideas the level is the first of the order to show (the
/// tutorial's line lists its own); then a warning for every level that climbs too steeply (<see cref="LevelCurve"/>).
/// </summary>
public static class DifficultyReport
{
    /// <summary>Writes the table and returns the warnings it printed.</summary>
    public static List<string> Write(string levelsFolder, IReadOnlyList<string> order, TextWriter output)
    {
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Difficulty in play order: score = moves + {LevelDifficulty.RiskWeight:0} x risk + hold / {LevelDifficulty.HoldSecondsPerMove:0} s; a level may score at most max({LevelCurve.RiseFloor:0}, {LevelCurve.RiseShare * 100:0} %) above the hardest before it."));
        output.WriteLine($"{"place",-5} {"level",-5} {"score",6} {"moves",5} {"risk",5} {"unforgiving",11} {"hold s",6} {"window s",8}  new ideas");
        var scores = new List<(string level, float score)>();
        var known = new HashSet<string>(StringComparer.Ordinal);
        var levels = new List<(string place, string level)> { ("-", LevelSet.Tutorial) };
        levels.AddRange(order.Select((l, i) => ((i + 1).ToString(CultureInfo.InvariantCulture), l)));
        foreach (var (place, level) in levels)
        {
            var measured = Read(levelsFolder, level) is { } tables ? Measure(level, tables) : null;
            if (measured is null)
            {
                output.WriteLine($"{place,-5} {level,-5} not measured: its tables are missing, broken or cannot be finished");
                continue;
            }
            // The tutorial shows the first ideas once; the levels then bring them in one at a time, so it counts none.
            bool tutorial = level == LevelSet.Tutorial;
            var fresh = tutorial ? measured.ideas.ToList() : measured.ideas.Where(known.Add).ToList();
            if (!tutorial) scores.Add((level, measured.score));
            string window = measured.window is { } w ? F(w) : "-";
            output.WriteLine($"{place,-5} {level,-5} {F(measured.score),6} {measured.moves,5} {F(measured.risk),5} {measured.unforgiving,11} {F(measured.hold),6} {window,8}  {(fresh.Count == 0 ? "-" : string.Join(", ", fresh))}");
        }
        var warnings = LevelCurve.TooSteep(scores)
            .Select(s => $"warning: level {s.level} (place {s.place}) scores {F(s.score)}, above {F(s.limit)}, the most a level may score after {s.hardestBefore}; put an easier level before it or make it easier")
            .ToList();
        foreach (var w in warnings) output.WriteLine(w);
        return warnings;
    }

    /// <summary>The difficulty of one level's tables, or null when they cannot be read or finished.</summary>
    public static LevelDifficulty? Measure(string level, IReadOnlyDictionary<Section, string> tables)
    {
        try
        {
            return DifficultyMeter.Measure(level, tables);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The tables of a level folder by section, or null when its destructor table is missing.</summary>
    public static Dictionary<Section, string>? Read(string levelsFolder, string level)
    {
        var tables = new Dictionary<Section, string>();
        foreach (var section in Enum.GetValues<Section>())
        {
            var path = Path.Combine(levelsFolder, level, section + ".csv");
            if (File.Exists(path)) tables[section] = File.ReadAllText(path);
        }
        return tables.ContainsKey(Section.D) ? tables : null;
    }

    private static string F(float v) => v.ToString("0.0", CultureInfo.InvariantCulture);
}
