namespace Tarn;

/// <summary>
/// Where the camera rig's pivot stands and where the camera sits on it. The play view wants the camera low and close
/// (so the board reads large and the far picture shrinks), the finished picture wants it high above the presentation
/// spot; one pivot serves both, because turning the rig from its resting pitch to the presentation pitch swings the
/// camera along an arc from one place to the other.
/// </summary>
public static class CameraRigLayout
{
    /// <summary>The camera's place while the rig rests: a cell of the board is over 30 px wide in a 540×960 window,
    /// the whole picture stands above the board and every destructor's track is in view.</summary>
    public static readonly Vector3 PlayViewPosition = new(0, 40, -15.5f);

    /// <summary>Vertical field of view: wide enough that the far picture shrinks while the near board stays large.</summary>
    public const float FieldOfView = 38f;

    /// <summary>How far the camera stands from the finished picture: it then fills about three fifths of the width.</summary>
    public const float PresentationDistance = 50f;

    /// <summary>The camera's place at the presentation pitch, on its line of sight to the presentation spot.</summary>
    public static Vector3 PresentViewPosition =>
        FinishAnimation.PresentationSpot - (Forward(FinishAnimation.PresentPitch) * PresentationDistance);

    /// <summary>The rig's pivot and the camera's offset on it (in the rig's frame).</summary>
    public static (Vector3 pivot, Vector3 cameraOffset) Solve() =>
        Solve(PlayViewPosition, FinishAnimation.RestPitch, PresentViewPosition, FinishAnimation.PresentPitch);

    /// <summary>
    /// The pivot and the offset that put a camera at <paramref name="restPosition"/> when the rig is pitched by
    /// <paramref name="restPitch"/> and at <paramref name="turnedPosition"/> at <paramref name="turnedPitch"/>.
    /// Both places must lie in one plane across x (the rig only pitches).
    /// </summary>
    public static (Vector3 pivot, Vector3 cameraOffset) Solve(Vector3 restPosition, float restPitch, Vector3 turnedPosition, float turnedPitch)
    {
        var rest = Rotation.Euler(restPitch, 0, 0);
        var turned = Rotation.Euler(turnedPitch, 0, 0);
        // (R_rest − R_turned) × offset = restPosition − turnedPosition, solved in the y-z plane.
        var colY = Vector3.Transform(Vector3.UnitY, rest) - Vector3.Transform(Vector3.UnitY, turned);
        var colZ = Vector3.Transform(Vector3.UnitZ, rest) - Vector3.Transform(Vector3.UnitZ, turned);
        var d = restPosition - turnedPosition;
        float det = (colY.Y * colZ.Z) - (colZ.Y * colY.Z);
        if (MathF.Abs(det) < 1e-6f) throw new ArgumentException("The two pitches must differ.", nameof(turnedPitch));
        float oy = ((d.Y * colZ.Z) - (colZ.Y * d.Z)) / det;
        float oz = ((colY.Y * d.Z) - (d.Y * colY.Z)) / det;
        var offset = new Vector3(0, oy, oz);
        var pivot = restPosition - Vector3.Transform(offset, rest);
        return (pivot, offset);
    }

    private static Vector3 Forward(float pitch) => Vector3.Transform(Vector3.UnitZ, Rotation.Euler(pitch, 0, 0));
}
