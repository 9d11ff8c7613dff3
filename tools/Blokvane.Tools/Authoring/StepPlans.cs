using Tarn.AutoPlay;

namespace Tarn.Authoring;

/// <summary>One step of a level played on the cell grid: its board, the destructors' reach, and the plan or why there is none.</summary>
public sealed record StepPlan(Section section, BoardModel board, CutPlanner planner, OffsetBounds bounds, List<PlannedRun> plan, string? problem);

/// <summary>
/// The automatic player's plans for the steps of a level, from its tables. Planning a whole level takes a while, and
/// make-levels, its checks and its report all ask for the same tables, so the plans of each set of tables are kept
/// for the run: the same tables always plan the same.
/// </summary>
public static class StepPlans
{
    private static readonly Dictionary<string, List<StepPlan>> Known = new();

    /// <summary>The plan of every step table present (A, B, C), in step order; a table that cannot be read throws.</summary>
    public static List<StepPlan> For(string level, IReadOnlyDictionary<Section, string> tables)
    {
        var key = level + "\u0001" + string.Join("\u0001", tables.OrderBy(t => t.Key).Select(t => $"{t.Key}={t.Value}"));
        lock (Known)
            if (Known.TryGetValue(key, out var known)) return known;
        var d = new LevelTable(LevelTable.Split(tables[Section.D]), level, Section.D);
        var plans = new List<StepPlan>();
        for (int s = 0; s < 3; s++)
        {
            if (!tables.TryGetValue((Section)s, out var text)) continue;
            var step = new LevelTable(LevelTable.Split(text), level, (Section)s);
            var planner = new CutPlanner(DestructorReach.ForTable(d, DestructorReach.PhaseOf(step.lineCount, step.columnCount)));
            var board = BoardModel.FromStepTable(step);
            var bounds = MakeLevels.Bounds(step);
            var problem = board.Solve(planner, bounds, out _, out var plan);
            plans.Add(new StepPlan((Section)s, board, planner, bounds, plan, problem));
        }
        lock (Known) Known[key] = plans;
        return plans;
    }
}
