using System.Numerics;
using Tarn.AutoPlay;

namespace Tarn.Authoring;

/// <summary>
/// Measures levels from their tables. Each step is planned by the automatic player's drag planner, on the drag limits
/// that make-levels assumes, and its stops are tried with one-cell slips against the destructors' swept reach. The
/// ideas of a level come from its data: every destructor kind with the way it moves (standing, or on a line, an
/// ellipse or a figure of eight), and <see cref="FallingAway"/> when one cut of the plan makes at least
/// <see cref="DropIdeaSize"/> untouched friends fall away.
/// </summary>
public static class DifficultyMeter
{
    /// <summary>Friends that must fall away at once, untouched, for a cut to show that cutting a piece off drops it.</summary>
    public const int DropIdeaSize = 3;

    public const string FallingAway = "a cut-off piece falls away";

    /// <summary>
    /// The difficulty of the level in its tables, or null when a step cannot be finished (make-levels reports that as
    /// an error). A table that cannot be read throws.
    /// </summary>
    public static LevelDifficulty? Measure(string level, IReadOnlyDictionary<Section, string> tables)
    {
        var plans = StepPlans.For(level, tables);
        if (plans.Any(p => p.problem is not null)) return null;
        var d = new LevelTable(LevelTable.Split(tables[Section.D]), level, Section.D);
        var steps = plans.Select(p => MeasureStep(p.board.enemies.ToList(), p.plan, p.planner, p.bounds)).ToList();
        var ideas = TableReaders.ReadDestructors(d).Select(Idea).Distinct().Order(StringComparer.Ordinal).ToList();
        if (steps.Any(s => s.largestDrop >= DropIdeaSize)) ideas.Add(FallingAway);
        return new LevelDifficulty(level, steps, ideas);
    }

    /// <summary>A destructor kind with the way it moves: "saw", "saw on a line", "sander on a figure of eight".</summary>
    public static string Idea(DestructorCell d)
    {
        var name = DestructorKinds.Find(d.kind)?.sourceName ?? $"kind {d.kind}";
        if (d.motion is not { } m || m.boomerang == 0 || CustomMotion.SpeedVector(m.directionXZ, m.directionY, m.speed) == Vector3.Zero) return name;
        return m.pattern switch
        {
            0 => $"{name} on a line",
            1 => $"{name} on an ellipse",
            2 => $"{name} on a figure of eight",
            _ => name,
        };
    }

    /// <summary>Moves, slips, holds and drops of one step's plan.</summary>
    public static StepDifficulty MeasureStep(IReadOnlyList<(int x, int z)> enemies, IReadOnlyList<PlannedRun> plan, CutPlanner planner, OffsetBounds bounds)
    {
        float risk = 0, hold = 0;
        int unforgiving = 0, largestDrop = 0;
        float? window = null;
        for (int i = 0; i < plan.Count; i++)
        {
            var run = plan[i];
            hold += run.hold;
            foreach (var c in run.cuts) largestDrop = Math.Max(largestDrop, c.dropped.Count);
            // A step is over the moment its last friend goes: a drag that ends with a cut in passing cannot overshoot.
            bool endsStep = i == plan.Count - 1 && run.left.Count == 0 && run.cuts.Count > 0 && !run.cuts[^1].atStop;
            var dir = (Math.Sign(run.delta.dx), Math.Sign(run.delta.dz));
            var slips = new List<(int x, int z)>();
            if (!endsStep) slips.Add((run.to.x + dir.Item1, run.to.z + dir.Item2));
            if (Math.Abs(run.delta.dx + run.delta.dz) >= 2) slips.Add((run.to.x - dir.Item1, run.to.z - dir.Item2));
            float worst = 0;
            foreach (var slip in slips)
            {
                if (!bounds.Contains(slip)) continue;
                // The slip, and then the next planned drag made from the wrong cell.
                var visited = new List<(int x, int z)> { slip };
                if (i + 1 < plan.Count)
                {
                    var next = plan[i + 1];
                    int n = Math.Abs(next.delta.dx + next.delta.dz);
                    for (int k = 1; k <= n; k++)
                    {
                        var o = (slip.x + (k * Math.Sign(next.delta.dx)), slip.z + (k * Math.Sign(next.delta.dz)));
                        if (!bounds.Contains(o)) break;
                        visited.Add(o);
                    }
                }
                foreach (var o in visited)
                {
                    var (closed, open) = Closed(enemies, o, planner);
                    worst = MathF.Max(worst, closed);
                    if (closed is > 0 and < 1) window = MathF.Min(window ?? float.MaxValue, open);
                }
            }
            risk += worst;
            if (worst >= 1) unforgiving++;
        }
        return new StepDifficulty(plan.Count, risk, unforgiving, hold, window, largestDrop);
    }

    /// <summary>
    /// The share of time an offset puts some enemy where a destructor may touch it (1 for a standing destructor), and
    /// the longest stretch it stays open within a mover's period, in seconds. Movers keep their own periods, so their
    /// closed shares combine as independent chances.
    /// </summary>
    public static (float closed, float open) Closed(IReadOnlyList<(int x, int z)> enemies, (int x, int z) offset, CutPlanner planner)
    {
        float clear = 1f, open = float.MaxValue;
        foreach (var r in planner.reaches)
        {
            ulong slices = 0;
            bool touched = false;
            foreach (var e in enemies)
            {
                var at = (e.x + offset.x, e.z + offset.z);
                if (!r.danger.Contains(at)) continue;
                touched = true;
                slices |= r.dangerSlices.GetValueOrDefault(at);
            }
            if (!touched) continue;
            if (!r.moving) return (1f, 0f);
            clear *= 1f - (BitOperations.PopCount(slices) / (float)DestructorReach.Slices);
            open = MathF.Min(open, LongestOpen(slices) * r.period / DestructorReach.Slices);
        }
        return (1f - clear, open);
    }

    /// <summary>The longest run of clear slices, counted round the end of the period.</summary>
    private static int LongestOpen(ulong closed)
    {
        if (closed == 0) return DestructorReach.Slices;
        int best = 0, run = 0;
        for (int i = 0; i < 2 * DestructorReach.Slices; i++)
        {
            bool isOpen = (closed & (1UL << (i % DestructorReach.Slices))) == 0;
            run = isOpen ? run + 1 : 0;
            best = Math.Max(best, Math.Min(run, DestructorReach.Slices));
        }
        return best;
    }
}
