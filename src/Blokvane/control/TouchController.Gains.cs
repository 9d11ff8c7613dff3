namespace Tarn;

public sealed partial class TouchController
{
    /// <summary>Board units per full screen width of finger travel, for the drag under way.</summary>
    public float horizontalGain { get; private set; } = HorizontalGain;

    /// <summary>Board units per screen width of vertical finger travel, for the drag under way.</summary>
    public float verticalGain { get; private set; } = VerticalGain;

    /// <summary>Half the viewport height over which the vertical gain is measured: small enough to be local.</summary>
    private const float GainProbe = 0.02f;

    /// <summary>
    /// The drag gains for the figure at this board position: what the camera shows at the enemy core's depth. A
    /// window of any shape then moves the figure about one cell per cell of pointer travel; the gains written for a
    /// 9:16 phone (27 and 35 units per screen width) only held for the camera of that screen.
    /// </summary>
    public (float horizontal, float vertical) GainsAt(Vector3 boardPosition)
    {
        if (_camera is null) return (HorizontalGain, VerticalGain);
        var core = new Vector3(boardPosition.X, boardPosition.Y, boardPosition.Z + (_bottomMidLine ?? 0f));
        float vy = _camera.WorldToViewportPoint(core).Y;
        if (PlaneHit(new Vector3(0, vy, 0), core.Y) is not { } left || PlaneHit(new Vector3(1, vy, 0), core.Y) is not { } right
            || PlaneHit(new Vector3(0.5f, vy - GainProbe, 0), core.Y) is not { } near
            || PlaneHit(new Vector3(0.5f, vy + GainProbe, 0), core.Y) is not { } far)
            return (HorizontalGain, VerticalGain);
        float horizontal = MathF.Abs(right.X - left.X);
        // A viewport height of vertical travel covers this many units; the gain counts per screen width of travel.
        float vertical = MathF.Abs(far.Z - near.Z) / (2 * GainProbe) * _camera.aspect;
        if (!(horizontal > 0.5f) || !(vertical > 0.5f) || !float.IsFinite(horizontal) || !float.IsFinite(vertical))
            return (HorizontalGain, VerticalGain);
        return (horizontal, vertical);
    }

    private Vector3? PlaneHit(Vector3 viewport, float height)
    {
        Ray ray = _camera!.ViewportPointToRay(viewport);
        if (MathF.Abs(ray.direction.Y) < 1e-5f) return null;
        float t = (height - ray.origin.Y) / ray.direction.Y;
        return t > 0 ? ray.origin + (ray.direction * t) : null;
    }
}
