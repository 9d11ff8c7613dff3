namespace Tarn;

/// <summary>
/// Cell moves from the keys and the gamepad, on the drag's own rules: one axis at a time (a move along the other axis
/// first turns the corner at the board's rounded position, as a drag does), targets inside the side and bottom limits,
/// the same approach through the velocity, and the board snapped onto whole cells when it arrives.
/// </summary>
public sealed partial class TouchController
{
    private bool _keyMoving;
    private Vector3 _keyTarget;

    /// <summary>Whether a key move is under way.</summary>
    public bool isKeyMoving => _keyMoving;

    /// <summary>
    /// Moves the board one cell along x (dx) or z (dz). Refused (false) unless the game is playing and running, and
    /// while a finger or the mouse drags the board.
    /// </summary>
    public bool MoveCell(int dx, int dz)
    {
        if (!GameManager.IsPlaying || runtime.isPaused || rb is not { } body || runtime.Pointer.held) return false;
        if ((dx == 0) == (dz == 0)) throw new ArgumentException($"A cell move goes along one axis: ({dx}, {dz}).");
        var axis = dx != 0 ? Lock.Horizontal : Lock.Vertical;
        if (!_keyMoving)
        {
            var c = body.position;
            _keyTarget = new Vector3(MathF.Round(c.X), c.Y, MathF.Round(c.Z));
        }
        else if (axis != lockedTo)
        {
            Reanchor(body);
            _keyTarget = touchRBPosition;
        }
        lockedTo = axis;
        _keyTarget = WithinLimits(_keyTarget + new Vector3(dx, 0, dz));
        _keyMoving = true;
        return true;
    }

    /// <summary>Drops a key move, leaving the lock open (a rebuilt board, a press of the pointer).</summary>
    public void CancelKeyMove()
    {
        if (!_keyMoving) return;
        _keyMoving = false;
        lockedTo = Lock.None;
    }

    /// <summary>One frame of a key move: the drag's approach towards the target cell, then the release's snap.</summary>
    private void StepKeyMove()
    {
        DestructorRaycaster.CastForKeyMove();
        var body = rb!;
        var c = body.position;
        var t = new Vector3(_keyTarget.X, c.Y, _keyTarget.Z);
        var diff = t - c;
        float m = diff.Length();
        if (m < SnapDistance)
        {
            _keyMoving = false;
            OnRelease();
            return;
        }
        Approach(body, c, diff, m);
    }
}
