using System.Numerics;
using Tarn;
using Tarn.Authoring;
using Tarn.AutoPlay;

namespace Blokvane.Tests.Levels;

/// <summary>
/// The measure behind the level curve on small boards: how the planner counts drags, how a one-cell slip is judged,
/// and the rule for a climb that is too steep.
/// </summary>
public sealed class DifficultyTests
{
    private static readonly OffsetBounds Room = new(-8, 8, -8, 8);

    /// <summary>A destructor whose rest point is board cell (x, z) on a grid without phase, standing or on a line along x.</summary>
    private static DestructorCell At(int x, int z, int kind = DestructorKinds.Saw, int lineSpeed = 0) =>
        // On a 3 × 2 table the cell in line 1, column 1 rests at (0, -1); shifts in tenths move it to any cell.
        new(1, 1, 1, 1, 1, 0, 0, 0, x * 10, 0, (z + 1) * 10, kind, lineSpeed == 0 ? null : new DestructorMotion(0, 0, lineSpeed, 0, 15));

    private static CutPlanner Planner(params DestructorCell[] destructors) =>
        new(destructors.Select(d => DestructorReach.For(d, 3, 2, Vector2.Zero)).ToList());

    [Fact]
    public void A_column_of_friends_beside_the_enemy_passes_a_standing_saw_in_one_drag()
    {
        // Enemy column at x 0, friends at x 1; the saw stands in the friends' column above them.
        var enemies = new[] { (0, 0), (0, -1), (0, -2) };
        var friends = new[] { (1, 0), (1, -1), (1, -2) };
        var plan = new DragPlanner(Planner(At(1, 4)), enemies, friends, Room).Plan((0, 0))!;

        var run = Assert.Single(plan);
        Assert.Equal((0, 6), run.delta);
        Assert.Empty(run.left);
        Assert.Equal(3, run.cuts.Sum(c => c.touched.Count));
        Assert.All(run.cuts, c => Assert.False(c.atStop));
    }

    [Fact]
    public void Cutting_the_neck_drops_the_piece_it_held_and_a_mover_cuts_only_where_the_drag_stops()
    {
        // A piece of three stands on a neck above the enemy; a saw on a line sweeps the row two cells above the neck.
        var enemies = new[] { (0, 0) };
        var friends = new[] { (0, 1), (-1, 2), (0, 2), (1, 2) };
        var planner = Planner(At(0, 3, lineSpeed: 20));
        var plan = new DragPlanner(planner, enemies, friends, Room).Plan((0, 0))!;

        var stop = plan.Last();
        Assert.Empty(stop.left);
        Assert.True(stop.hold > 0, "a mover has to come by while the figure waits");
        var cut = Assert.Single(plan.SelectMany(r => r.cuts), c => c.dropped.Count > 0);
        Assert.True(cut.atStop);
        Assert.True(cut.touched.Count + cut.dropped.Count == friends.Length, $"{cut.touched.Count} touched, {cut.dropped.Count} dropped");
        Assert.All(plan.SelectMany(r => r.Cells()), o => Assert.True(planner.IsSafe(enemies, o)));
    }

    [Fact]
    public void A_step_whose_friends_cannot_be_reached_safely_has_no_plan()
    {
        // The only friend hangs under the enemy, and the drag may not take the figure above the saw to come back down.
        var planner = Planner(At(0, 1));
        Assert.Null(new DragPlanner(planner, [(0, 0)], [(0, -1)], Room with { zMax = 1 }).Plan((0, 0)));
    }

    public static TheoryData<string, DestructorCell, float, float, bool> Slips => new()
    {
        // what, the destructor, least and most risk of the one stop, whether a window is left
        { "one cell further puts the enemy on the saw", At(0, -1), 1f, 1f, false },
        { "one cell further, then the next drag, carries the enemy into the saw", At(1, -1), 1f, 1f, false },
        { "a slip either way stays clear of the saw", At(4, -1), 0f, 0f, false },
        { "one cell further meets a saw on a line only while it passes", At(0, -1, lineSpeed: 40), 0.05f, 0.95f, true },
    };

    [Theory]
    [MemberData(nameof(Slips))]
    public void A_slip_at_a_stop_counts_by_how_surely_it_ends_the_run(string what, DestructorCell destructor, float least, float most, bool window)
    {
        // The enemy stands at (0, -4); the plan stops two cells up, then drags two cells right.
        var enemies = new[] { (0, -4) };
        var plan = new List<PlannedRun>
        {
            new((0, 0), (0, 2), 0, [(9, 9)], []),
            new((0, 2), (2, 2), 0, [], [new PlannedCut((2, 2), [(9, 9)], [], atStop: false)]),
        };
        var step = DifficultyMeter.MeasureStep(enemies, plan, Planner(destructor), Room);

        Assert.True(step.risk >= least && step.risk <= most, $"{what}: risk {step.risk}");
        Assert.Equal(least >= 1f ? 1 : 0, step.unforgiving);
        Assert.Equal(window, step.window is > 0);
        Assert.Equal(2, step.moves);
    }

    [Theory]
    // scores in play order, the places (from 1) that climb too steeply
    [InlineData("3 6 10 14 18", "")]
    [InlineData("3 8", "2")]
    [InlineData("40 48 49", "")]
    [InlineData("40 49", "2")]
    [InlineData("30 20 36", "")] // a breather does not make the next hard level a climb from the breather
    [InlineData("30 20 37 30 45", "3 5")]
    public void A_level_may_rise_a_little_above_the_hardest_before_it(string scores, string steep)
    {
        var order = scores.Split(' ').Select((s, i) => ($"{i + 1:000}", float.Parse(s, System.Globalization.CultureInfo.InvariantCulture))).ToList();
        Assert.Equal(steep, string.Join(' ', LevelCurve.TooSteep(order).Select(c => c.place)));
    }

    public static TheoryData<string, string> Orders => new()
    {
        // a level order, what its first error says
        { "001|002|003|004|005|006|007|008|009|010|011|012|013|014|015|016|017|018|019|020|021|022|023|024|025|026|027|028", "never lists level 029" },
        { "001|002|003|004|005|006|007|008|009|010|011|012|013|014|015|016|017|018|019|020|021|022|023|024|025|026|027|028|029|003", "place 30 lists 003 again (first at place 3)" },
        { "001|002|003|004|005|006|007|008|009|010|011|012|013|014|015|016|017|018|019|020|021|022|023|024|025|026|027|028|029|600", "place 30 is 600, which is no normal level" },
        { "", "no \"png_level_order\"" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void An_order_that_misses_repeats_or_strays_is_an_error_naming_the_place_and_level(string order, string error)
    {
        var errors = LevelCurve.CheckOrder(order.TrimSplit('|').Where(l => l.Length > 0).ToList(), "defaults.txt");
        Assert.Contains(errors, e => e.StartsWith("defaults.txt: ", StringComparison.Ordinal) && e.Contains(error, StringComparison.Ordinal));
    }
}
