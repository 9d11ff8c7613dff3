/*
 * Checks CustomMotion at two levels. The static SpeedVector and PatternPosition are tested as
 * plain arithmetic, with the time passed in as tau; the last test then runs the component in a
 * PlayScene through its whole life: configured, started by ApplyMotion, moving, and stopped by
 * GameManager.IsAnimatingNextLevel.
 */
using System.Numerics;
using Tarn;

namespace Blokvane.Tests.Play;

[Collection(GameStaticsCollection.Name)]
public sealed class CustomMotionTests
{
    /// <summary>
    /// Dividing by 0.4 turns 8 units into 20 and 1 unit into 2.5. At 45 degrees 8 × 0.707 is 5.66,
    /// yet 12.5 is only 5 units, so the fraction is dropped there. Speeds 7 to 19 still give one
    /// unit, while 6 gives none.
    /// </summary>
    [Theory]
    // direction xz, direction y, speed → track vector
    [InlineData(0, 0, 100, 20f, 0f, 0f)]
    [InlineData(0, 0, 10, 2.5f, 0f, 0f)]
    [InlineData(0, 0, 7, 2.5f, 0f, 0f)]
    [InlineData(0, 0, 19, 2.5f, 0f, 0f)]
    [InlineData(0, 0, 6, 0f, 0f, 0f)]
    [InlineData(90, 0, 100, 0f, 0f, 20f)]
    [InlineData(180, 0, 100, -20f, 0f, 0f)]
    [InlineData(0, 90, 100, 0f, 20f, 0f)]
    [InlineData(45, 0, 100, 12.5f, 0f, 12.5f)]
    public void The_track_vector_is_whole_units_over_0_4(int xz, int y, int speed, float ex, float ey, float ez)
    {
        Assert.Equal(new Vector3(ex, ey, ez), CustomMotion.SpeedVector(xz, y, speed));
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(1, 5)]
    [InlineData(2, 5)]
    [InlineData(2, 0)]
    public void Every_pattern_starts_at_the_rest_point(int pattern, int boomerang)
    {
        var start = new Vector3(1.5f, 0, -2);
        var spd = CustomMotion.SpeedVector(30, 0, 100);
        // The second axis is the track vector with x and z swapped.
        var sym = new Vector3(spd.Z, 0, spd.X);
        Assert.Equal(start, CustomMotion.PatternPosition(pattern, start, spd, sym, boomerang / 10f, 0f));
    }

    [Fact]
    public void A_line_swings_0_4_of_the_track_vector_to_each_side_and_an_unknown_pattern_stands_still()
    {
        var spd = new Vector3(20, 0, 0);
        // A quarter swing: bmrg × τ × 0.96 = π/2.
        float tau = MathF.PI / 2 / (0.5f * 0.96f);
        var p = CustomMotion.PatternPosition(0, Vector3.Zero, spd, new Vector3(0, 0, 20), 0.5f, tau)!.Value;
        Assert.Equal(8f, p.X, 4);
        // Only 0, 1 and 2 are patterns here; the numbers on either side give null, not a position.
        Assert.Null(CustomMotion.PatternPosition(-1, Vector3.Zero, spd, spd, 0.5f, tau));
        Assert.Null(CustomMotion.PatternPosition(3, Vector3.Zero, spd, spd, 0.5f, tau));
    }

    [Fact]
    public void A_diagonal_ellipse_collapses_to_a_line()
    {
        var spd = CustomMotion.SpeedVector(45, 0, 100);
        var sym = new Vector3(spd.Z, 0, spd.X);
        // At 45 degrees x and z are both 12.5, so swapping them changes nothing and both axes of
        // the ellipse point the same way.
        Assert.Equal(spd, sym);
        for (float tau = 0; tau < 10; tau += 0.7f)
        {
            var p = CustomMotion.PatternPosition(1, Vector3.Zero, spd, sym, 0.8f, tau)!.Value;
            Assert.Equal(p.X, p.Z, 4);
        }
    }

    [Fact]
    public void The_motion_waits_for_its_start_moves_from_where_it_stood_and_stops_for_good_at_the_next_level()
    {
        using var scene = new PlayScene();
        var part = scene.runtime.CreateObject("Body");
        part.transform.position = new Vector3(0.5f, 0, -2);
        var motion = part.AddComponent<CustomMotion>();
        Assert.False(motion.enabled);
        motion.SetSpeedVector(0, 0, 100);
        motion.SetBoomerang(0, 10);
        Assert.Equal(0, motion.pttrn);
        Assert.Equal(1f, motion.bmrg);
        scene.host.RunFrames(5);
        Assert.Equal(new Vector3(0.5f, 0, -2), part.transform.position);

        motion.ApplyMotion();
        // 16 is 0.8 × 20, the full width of a swing that reaches 0.4 × 20 = 8 to each side.
        Assert.Equal(new Vector3(16, 0, 0), motion.GetMotionTrackVector());
        scene.host.RunSeconds(0.5);
        // The swing is timed from startingTime, so the frames spent waiting do not shift its
        // phase.
        float tau = scene.runtime.Time.time - motion.startingTime;
        Assert.Equal(0.5f + (20 * 0.4f * MathF.Sin(tau * 0.96f)), part.transform.position.X, 4);

        // The flag is up for a single frame. The motion must disable itself in that frame, since
        // clearing the flag does not start it again.
        GameManager.IsAnimatingNextLevel = true;
        scene.host.RunFrames(1);
        var stopped = part.transform.position;
        GameManager.IsAnimatingNextLevel = false;
        scene.host.RunFrames(10);
        Assert.False(motion.enabled);
        Assert.Equal(stopped, part.transform.position);
    }
}
