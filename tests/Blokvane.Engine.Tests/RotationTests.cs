/*
 * Checks Rotation's conversions between Euler angles in degrees and quaternions against three
 * sources: turns written out with sine and cosine, products of axis-angle quaternions, and known
 * results for single axes. Angles feeds the same triples to the test of Euler and to the round
 * trip through ToEuler. Angles are compared with AngleApart, because values near 0 and near 360
 * mean almost the same turn.
 */
using System.Numerics;

namespace Blokvane.Engine.Tests;

public sealed class RotationTests
{
    // Rotations written out by hand (right-hand rule about each axis), independent of the quaternion code.
    private static Vector3 TurnX(Vector3 v, float deg)
    {
        float a = deg * MathF.PI / 180, c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector3(v.X, (v.Y * c) - (v.Z * s), (v.Y * s) + (v.Z * c));
    }

    private static Vector3 TurnY(Vector3 v, float deg)
    {
        float a = deg * MathF.PI / 180, c = MathF.Cos(a), s = MathF.Sin(a);
        // The sine's signs are swapped against the other two, as a right-hand turn about y takes
        // +z to +x: (0, 0, 1) at 90° gives (1, 0, 0).
        return new Vector3((v.X * c) + (v.Z * s), v.Y, (-v.X * s) + (v.Z * c));
    }

    private static Vector3 TurnZ(Vector3 v, float deg)
    {
        float a = deg * MathF.PI / 180, c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector3((v.X * c) - (v.Y * s), (v.X * s) + (v.Y * c), v.Z);
    }

    /// <summary>
    /// Besides plain turns, the list holds pitches of exactly 90 and -90, where yaw and roll turn
    /// about the same axis, a pitch of 135, and angles beyond a full turn.
    /// </summary>
    public static TheoryData<float, float, float> Angles => new()
    {
        { 0, 0, 0 },
        { 30, 0, 0 },
        { 0, 45, 0 },
        { 0, 0, 60 },
        { 20, 40, 60 },
        { -35, 120, 250 },
        { 80, -170, 15 },
        { 89.9f, 30, 40 },
        { 90, 30, 0 },
        { -90, 10, 0 },
        { 135, 200, -45 },
        { 400, -30, 720 },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Euler_turns_about_z_then_x_then_y(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        // In a System.Numerics product the right-hand quaternion acts first, so z stands last and
        // y first.
        var byHand = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Rotation.Deg2Rad)
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Rotation.Deg2Rad)
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Rotation.Deg2Rad);
        Scene.AssertSameRotation(byHand, q);
        // The second check uses no quaternion product, so a wrong idea of the product's order
        // cannot hide in both. The last vector has three unequal parts and shows up a swapped axis
        // or sign.
        foreach (var v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(0.3f, -1.2f, 2f) })
            Scene.AssertNear(TurnY(TurnX(TurnZ(v, z), x), y), Vector3.Transform(v, q));
    }

    [Theory]
    [InlineData(0f, 90f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]   // about y: +z turns to +x
    [InlineData(90f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f)]   // about x: +y turns to +z (a camera pitched down)
    [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]   // about z: +x turns to +y
    [InlineData(0f, 30f, 0f, 0f, 0f, 1f, 0.5f, 0f, 0.8660254f)]
    public void Positive_angles_turn_the_axes_as_the_world_expects(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        // The 30° case guards partial turns: +z becomes (sin 30°, 0, cos 30°) = (0.5, 0, 0.866).
        Scene.AssertNear(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), Rotation.Euler(x, y, z)));
    }

    [Theory]
    [MemberData(nameof(Angles))]
    public void ToEuler_gives_angles_in_0_to_360_that_make_the_same_rotation(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        var e = Rotation.ToEuler(q);
        foreach (float a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.99999f);
        // The rotations are compared, not the angles, since different triples can make the same
        // turn.
        Scene.AssertSameRotation(q, Rotation.Euler(e), 2e-4f);
    }

    private static float AngleApart(float a, float b)
    {
        // Takes the shorter way round the circle, from 0 to 180. For 359.99 and 0 the wrapped
        // difference is 359.99, and the smaller of that and 0.01 is 0.01.
        float d = Rotation.Wrap360(a - b);
        return MathF.Min(d, 360 - d);
    }

    // Where the pitch lies within ±90° the angles are unique, so they come back as they went in, wrapped into 0..360.
    [Theory]
    [InlineData(-30f, 400f, -720f, 330f, 40f, 0f)]
    [InlineData(20f, 40f, 60f, 20f, 40f, 60f)]
    [InlineData(-10f, -90f, -180f, 350f, 270f, 180f)]
    [InlineData(45f, 359f, 1f, 45f, 359f, 1f)]
    [InlineData(89.5f, 10f, 20f, 89.5f, 10f, 20f)]
    [InlineData(-89.5f, 10f, 20f, 270.5f, 10f, 20f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    public void ToEuler_returns_the_angles_it_was_given_wrapped(float x, float y, float z, float ex, float ey, float ez)
    {
        // The cases at ±89.5 come close to straight up and down, where yaw and roll begin to
        // merge, and must still give back both apart.
        var e = Rotation.ToEuler(Rotation.Euler(x, y, z));
        Assert.True(AngleApart(ex, e.X) < 0.01f && AngleApart(ey, e.Y) < 0.01f && AngleApart(ez, e.Z) < 0.01f, $"expected ({ex}, {ey}, {ez}), got {e}");
    }

    [Fact]
    public void A_pitch_past_90_degrees_comes_back_as_yaw_and_roll_turned_half_round()
    {
        // A pitch of 120 lies outside ±90, so it comes back as 180 - 120 = 60 with yaw and roll
        // both 180, which is the same rotation.
        var e = Rotation.ToEuler(Rotation.Euler(120, 0, 0));
        Assert.True(AngleApart(60, e.X) < 0.01f && AngleApart(180, e.Y) < 0.01f && AngleApart(180, e.Z) < 0.01f, e.ToString());
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(360f, 0f)]
    [InlineData(-90f, 270f)]
    [InlineData(725f, 5f)]
    [InlineData(-720f, 0f)]
    [InlineData(-0.0001f, 359.9999f)]
    public void Wrap360_brings_angles_into_0_to_360(float input, float expected)
    {
        // Whole turns are taken off or added: 725 - 720 = 5 and -90 + 360 = 270. The tiny negative
        // angle must land just under 360, not just under 0.
        float w = Rotation.Wrap360(input);
        Assert.InRange(w, 0f, 359.99999f);
        Assert.Equal(expected, w, 3);
    }

    [Fact]
    public void Euler_angles_of_a_transform_are_read_back_in_0_to_360()
    {
        using var host = new HeadlessHost();
        var t = host.runtime.CreateObject("t").transform;
        t.localEulerAngles = new Vector3(-30, 200, 10);
        var e = t.localEulerAngles;
        Assert.True(AngleApart(330, e.X) < 0.01f && AngleApart(200, e.Y) < 0.01f && AngleApart(10, e.Z) < 0.01f, e.ToString());
        // The object has no parent, so its forward in the world is +z turned by the local angles
        // alone.
        Scene.AssertNear(Vector3.Transform(Vector3.UnitZ, Rotation.Euler(-30, 200, 10)), t.forward);
    }
}
