using System.Numerics;

namespace Blokvane.Engine;

/// <summary>
/// Euler angles in degrees, applied about z, then x, then y. The world is y up, x right, z forward, and a positive
/// angle about y turns +z towards +x; a positive angle about x turns +y towards +z (a camera pitched down).
/// </summary>
public static class Rotation
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>The rotation of Euler angles (x, y, z) in degrees.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
        // Hamilton products apply the right-hand factor first: z, then x, then y.
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler angles in degrees, each in 0..360, that <see cref="Euler(float,float,float)"/> turns back into q.</summary>
    /// <remarks>
    /// The pitch comes back within ±90° (as 0..90 or 270..360). Yaw is read first and roll is then solved from the
    /// rotation with the yaw taken off, which stays exact near a straight-up or straight-down pitch, where yaw and roll
    /// turn about one axis; at that pitch the whole turn is put in yaw.
    /// </remarks>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        double qx = q.X, qy = q.Y, qz = q.Z, qw = q.W;
        // Elements of the rotation matrix (column vectors: world = R × local).
        double r00 = 1 - (2 * ((qy * qy) + (qz * qz))), r01 = 2 * ((qx * qy) - (qz * qw)), r02 = 2 * ((qx * qz) + (qy * qw));
        double r12 = 2 * ((qy * qz) - (qx * qw));
        double r20 = 2 * ((qx * qz) - (qy * qw)), r21 = 2 * ((qy * qz) + (qx * qw)), r22 = 1 - (2 * ((qx * qx) + (qy * qy)));
        double cosX = Math.Sqrt((r02 * r02) + (r22 * r22));
        double x = Math.Atan2(-r12, cosX);
        double y = cosX > 1e-7 ? Math.Atan2(r02, r22) : Math.Atan2(-r20, r00);
        double cy = Math.Cos(y), sy = Math.Sin(y);
        // Ry(−y) × R = Rx(x) × Rz(z), whose first row is (cos z, −sin z, 0).
        double z = Math.Atan2((sy * r21) - (cy * r01), (cy * r00) - (sy * r20));
        const double ToDeg = 180.0 / Math.PI;
        return new Vector3(Wrap360((float)(x * ToDeg)), Wrap360((float)(y * ToDeg)), Wrap360((float)(z * ToDeg)));
    }

    /// <summary>The angle brought into 0 (inclusive) .. 360 (exclusive).</summary>
    public static float Wrap360(float degrees)
    {
        float d = degrees % 360f;
        if (d < 0) d += 360f;
        if (d >= 360f) d -= 360f;
        return d;
    }

    /// <summary>Normalised linear interpolation that takes the shorter way; t is clamped to 0..1.</summary>
    public static Quaternion Lerp(Quaternion from, Quaternion to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (Quaternion.Dot(from, to) < 0) to = -to;
        var q = new Quaternion(
            from.X + ((to.X - from.X) * t),
            from.Y + ((to.Y - from.Y) * t),
            from.Z + ((to.Z - from.Z) * t),
            from.W + ((to.W - from.W) * t));
        return Quaternion.Normalize(q);
    }

    /// <summary>Rotation of angle degrees about an axis.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);
}
