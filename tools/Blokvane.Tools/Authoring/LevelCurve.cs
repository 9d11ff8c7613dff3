namespace Tarn.Authoring;

/// <summary>A level of the order that climbs too steeply: its place (from 1), its score and the most it could have had.</summary>
public sealed record SteepClimb(int place, string level, float score, float limit, string hardestBefore);

/// <summary>
/// The shipped level order and how its difficulty climbs. The order comes from the remote defaults shipped beside the
/// levels (the game plays the same text built in when the remote service cannot answer). A level may score at most
/// <see cref="RiseFloor"/> points, or <see cref="RiseShare"/> of the hardest score so far when that is more, above the
/// hardest level before it: a player is asked for a little more than they have already managed, never for much more
/// at once. The rule looks at the hardest level so far rather than the one just before, so an easy breather after a
/// hard level does not make the next hard one count as a climb from the breather.
/// </summary>
public static class LevelCurve
{
    public const string OrderKey = "png_level_order";

    public const float RiseFloor = 4f;

    public const float RiseShare = 0.2f;

    /// <summary>The highest score a level may have when the hardest level before it scored <paramref name="peak"/>.</summary>
    public static float Limit(float peak) => peak + MathF.Max(RiseFloor, RiseShare * peak);

    /// <summary>Every level of the order that scores above the limit the levels before it set; the first level sets the start.</summary>
    public static List<SteepClimb> TooSteep(IReadOnlyList<(string level, float score)> order)
    {
        var steep = new List<SteepClimb>();
        if (order.Count == 0) return steep;
        var (hardest, peak) = order[0];
        for (int i = 1; i < order.Count; i++)
        {
            var (level, score) = order[i];
            float limit = Limit(peak);
            if (score > limit) steep.Add(new SteepClimb(i + 1, level, score, limit, hardest));
            if (score > peak) (hardest, peak) = (level, score);
        }
        return steep;
    }

    /// <summary>The level order of the remote defaults shipped beside <paramref name="levelsFolder"/> (or the game's own copy).</summary>
    public static List<string> ShippedOrder(string levelsFolder, out string source)
    {
        source = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(levelsFolder)) ?? ".", LevelThemes.DefaultsFile);
        if (!File.Exists(source)) source = Path.Combine(AppContext.BaseDirectory, "assets", LevelThemes.DefaultsFile);
        var values = RemoteDefaults.Parse(File.ReadAllText(source), source: source);
        return values.TryGetValue(OrderKey, out var text) ? text.TrimSplit('|').ToList() : new List<string>();
    }

    /// <summary>The order must hold every normal level (001 to 029) exactly once and nothing else; one error per fault.</summary>
    public static List<string> CheckOrder(IReadOnlyList<string> order, string source)
    {
        var errors = new List<string>();
        var normal = LevelSet.FallbackLevels().ToList();
        if (order.Count == 0) errors.Add($"{source}: no \"{OrderKey}\", so no level order ships");
        for (int i = 0; i < order.Count; i++)
        {
            if (!normal.Contains(order[i]))
                errors.Add($"{source}: \"{OrderKey}\" place {i + 1} is {order[i]}, which is no normal level ({normal[0]} to {normal[^1]})");
            else if (order.Take(i).Contains(order[i]))
                errors.Add($"{source}: \"{OrderKey}\" place {i + 1} lists {order[i]} again (first at place {order.ToList().IndexOf(order[i]) + 1})");
        }
        foreach (var level in normal)
            if (!order.Contains(level) && order.Count > 0) errors.Add($"{source}: \"{OrderKey}\" never lists level {level}, so its picture is never seen");
        return errors;
    }
}
