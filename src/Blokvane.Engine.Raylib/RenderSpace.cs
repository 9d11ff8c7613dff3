using System.Numerics;

namespace Blokvane.Engine.Raylib;

/// <summary>
/// The one place the world's handedness meets OpenGL's. The game's world is left-handed (x right, y up, z away from
/// the camera); render space mirrors z, so a camera looking along world +z looks along render −z, as OpenGL cameras
/// do, and world +x stays screen-right. A mirror flips the winding of every triangle, so whoever writes triangles into
/// render space checks <see cref="FlipsWinding"/>.
/// </summary>
internal static class RenderSpace
{
    /// <summary>Row-vector matrix that mirrors z.</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 Point(Vector3 world) => new(world.X, world.Y, -world.Z);

    public static Vector3 Direction(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>Local-to-render matrix (row vectors) of an object's local-to-world matrix.</summary>
    public static Matrix4x4 Model(in Matrix4x4 localToWorld) => localToWorld * Mirror;

    /// <summary>Whether a matrix turns counter-clockwise triangles clockwise (it mirrors an odd number of times).</summary>
    public static bool FlipsWinding(in Matrix4x4 m) =>
        ((m.M11 * ((m.M22 * m.M33) - (m.M23 * m.M32))) - (m.M12 * ((m.M21 * m.M33) - (m.M23 * m.M31))) + (m.M13 * ((m.M21 * m.M32) - (m.M22 * m.M31)))) < 0;

    /// <summary>The matrix normals go through for a model matrix: the inverse transpose of its 3 × 3 part.</summary>
    public static Matrix4x4 NormalMatrix(in Matrix4x4 m)
    {
        var linear = m;
        linear.M41 = linear.M42 = linear.M43 = 0;
        return Matrix4x4.Invert(linear, out var inv) ? Matrix4x4.Transpose(inv) : linear;
    }

    /// <summary>
    /// OpenGL perspective projection, as Raylib stores matrices (column vectors: the fields hold the math matrix the
    /// shader multiplies on the left).
    /// </summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), 2 * far * near / (near - far),
            0, 0, -1, 0);
    }

    /// <summary>OpenGL orthographic projection in Raylib's layout.</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float near, float far) => new(
        2 / (right - left), 0, 0, -(right + left) / (right - left),
        0, 2 / (top - bottom), 0, -(top + bottom) / (top - bottom),
        0, 0, -2 / (far - near), -(far + near) / (far - near),
        0, 0, 0, 1);

    /// <summary>A right-handed view matrix (looking along −z of the eye) in Raylib's layout.</summary>
    public static Matrix4x4 LookAt(Vector3 eye, Vector3 target, Vector3 up) =>
        Matrix4x4.Transpose(Matrix4x4.CreateLookAt(eye, target, up));

    /// <summary>Product of two matrices in Raylib's layout: first <paramref name="right"/>, then <paramref name="left"/>.</summary>
    public static Matrix4x4 Then(in Matrix4x4 left, in Matrix4x4 right) => left * right;
}
