namespace Tarn;

/// <summary>
/// Turns the finger's drag into motion of the board's rigid body. The drag is relative to the press: the finger's
/// travel, scaled to whole board units and held to one axis at a time, gives a target that the board approaches at the
/// flow's share of the gap per second, inside the limits (see TouchController.Limits.cs). The smooth drag (the default,
/// see TouchController.Glide.cs) aims at the travel itself while the finger moves and at its whole cells once it rests.
/// On release the board snaps onto whole units.
/// </summary>
/// <remarks>
/// The drag runs before physics and moves the body itself, each frame by that frame's share of the way: the figure
/// shows the pointer's move in the very frame that read it, and moves by an even share of the time in every frame.
/// Left to the physics steps (50 a second under frames that come 60 a second), a velocity set here would move it one
/// or two frames late, and in uneven jumps. The body's velocity still says how fast the drag moves it; the body is
/// kinematic, so physics does not move it a second time, and its trigger contacts are found where it is drawn.
/// </remarks>
public sealed partial class TouchController : Component
{
    /// <summary>Board units per full screen width of finger travel, when no camera says better (see <see cref="GainsAt"/>).</summary>
    public const float HorizontalGain = 27f;

    /// <summary>Board units per screen width of vertical finger travel, when no camera says better.</summary>
    public const float VerticalGain = 35f;

    /// <summary>The share of a cell the finger travels past the last whole cell before the figure takes the next one.</summary>
    public const float StepAt = 0.6f;

    /// <summary>Per-frame finger motion (screen heights) below which an axis counts as still.</summary>
    public const float RelockThreshold = 0.001f;

    /// <summary>Closer than this to the target nothing is done.</summary>
    public const float RestDistance = 0.01f;

    /// <summary>Closer than this (from the rest distance up) the board is snapped onto whole units.</summary>
    public const float SnapDistance = 0.1f;

    /// <summary>The side limits lie this far either side of the enemy core.</summary>
    public const float SideHalfRange = 13f;

    /// <summary>The board's rigid body; every block of the board sits under it.</summary>
    public Rigidbody? rb;

    public int leftLimit;
    public int rightLimit;
    public Vector2 firstTouchPoint;
    public Vector2 prevTouchPoint;
    public Vector3 touchRBPosition;
    public float aspectRatio;
    public int bottomLimit;
    public Lock lockedTo = Lock.None;

    private Camera? _camera;
    private float? _bottomMidLine;

    protected override void Start() => ReadCamera();

    protected override void EarlyUpdate()
    {
        if (!GameManager.IsPlaying || rb is null)
        {
            // A key move does not outlive the step it was made in.
            CancelKeyMove();
            return;
        }
        var pointer = runtime.Pointer;
        if (pointer.down)
        {
            // The pointer takes the board over from the keys.
            CancelKeyMove();
            OnPress(pointer.position);
        }
        else if (pointer.held) OnHeld(pointer.position);
        else if (pointer.up) OnRelease();
        else if (_keyMoving) StepKeyMove();
    }

    private void ReadCamera()
    {
        _camera = GameManager.instance?.camCont?.mainCam ?? runtime.Render.mainCamera;
        aspectRatio = _camera?.aspect ?? (float)runtime.screenWidth / runtime.screenHeight;
    }

    private Vector2 ToViewport(Vector2 screen)
    {
        if (_camera is null) return new Vector2(screen.X / runtime.screenWidth, screen.Y / runtime.screenHeight);
        var v = _camera.ScreenToViewportPoint(new Vector3(screen, 0));
        return new Vector2(v.X, v.Y);
    }

    private void OnPress(Vector2 screen)
    {
        touchRBPosition = rb!.position;
        (horizontalGain, verticalGain) = GainsAt(touchRBPosition);
        var p = ToViewport(screen);
        firstTouchPoint = p;
        prevTouchPoint = p;
        _stillFor = 0f;
        _settled = null;
    }

    private void OnHeld(Vector2 screen)
    {
        var body = rb!;
        var p = ToViewport(screen);
        float dx = MathF.Abs(prevTouchPoint.X - p.X) * aspectRatio;
        float dy = MathF.Abs(prevTouchPoint.Y - p.Y);
        // The finger turned a corner: restart the drag along the new axis from where it stopped on the old one.
        if (dx < RelockThreshold && dy > dx + RelockThreshold && lockedTo == Lock.Horizontal)
        {
            Turn(body);
            lockedTo = Lock.Vertical;
        }
        else if (dy < RelockThreshold && dx > dy + RelockThreshold && lockedTo == Lock.Vertical)
        {
            Turn(body);
            lockedTo = Lock.Horizontal;
        }
        prevTouchPoint = p;

        var offset = DragOffset(p - firstTouchPoint, aspectRatio, horizontalGain, verticalGain);
        offset = ApplyLock(offset, ref lockedTo);
        bool gliding = DragStyle.smooth && Glide(p, dx, dy, ref offset);

        var c = body.position;
        var diff = WithinLimits(touchRBPosition + offset) - c;
        float m = diff.Length();
        if (m < RestDistance) return;
        // Snapping is for a target on whole cells: a gliding target lies between them.
        if (m < SnapDistance && !gliding)
        {
            Place(body, new Vector3(MathF.Round(c.X), c.Y, MathF.Round(c.Z)));
            return;
        }
        Approach(body, c, diff, m);
    }

    /// <summary>
    /// One frame of the way from <paramref name="c"/> towards a target <paramref name="diff"/> (of length
    /// <paramref name="m"/>) away: the flow's share of the gap for this frame's time, never past the target nor the limits. The body
    /// moves there now; its velocity is that frame's move over the frame's time.
    /// </summary>
    private void Approach(Rigidbody body, Vector3 c, Vector3 diff, float m)
    {
        float dt = runtime.Time.deltaTime;
        if (dt <= 0f) return; // game time stands still: no step to spread the move over
        // A long frame (a hitch, a slow start) closes the whole gap and no more: its share would otherwise carry the
        // figure past the cell the finger chose, and from about a seventh of a second on farther past it than it started.
        var s = diff * MathF.Min(dt * RemoteValues.ControllerFlow, 1f);
        var n = WithinLimits(c + s);
        Kinematic(body);
        body.velocity = (n - c) / dt;
        body.position = n;
    }

    /// <summary>Stops the body and puts it at <paramref name="p"/> at once (a snap, a corner's re-anchor).</summary>
    private static void Place(Rigidbody body, Vector3 p)
    {
        Kinematic(body);
        body.velocity = Vector3.Zero;
        body.position = p;
    }

    /// <summary>The drag moves the body itself: physics must not move it a second time by its velocity.</summary>
    private static void Kinematic(Rigidbody body)
    {
        if (!body.isKinematic) body.isKinematic = true;
    }

    private void OnRelease()
    {
        var body = rb!;
        lockedTo = Lock.None;
        var c = body.position;
        Place(body, new Vector3(MathF.Round(c.X), c.Y, MathF.Round(c.Z)));
    }

    private void Reanchor(Rigidbody body)
    {
        var p = body.position;
        var r = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z));
        Place(body, r);
        touchRBPosition = r;
        firstTouchPoint = prevTouchPoint;
    }

    /// <summary>A corner turn: by cells the figure is put on its rounded cell at once; a smooth drag glides there.</summary>
    private void Turn(Rigidbody body)
    {
        if (DragStyle.smooth) TurnGliding();
        else Reanchor(body);
    }

    /// <summary>
    /// Whole board units for a viewport displacement. The figure takes the next cell once the finger has gone
    /// <see cref="StepAt"/> of the way across it, so it keeps up with the pointer instead of trailing it by up to a
    /// cell, and n cells of travel always give n cells, never n − 1 nor n + 1. (The phone game truncated the travel
    /// to whole cells, which on a desktop makes a drag of just under a cell do nothing at all.)
    /// </summary>
    public static Vector3 DragOffset(Vector2 viewportDelta, float aspectRatio, float horizontalGain = HorizontalGain, float verticalGain = VerticalGain) => new(
        WholeCells(viewportDelta.X * horizontalGain),
        0,
        WholeCells(viewportDelta.Y * verticalGain / aspectRatio));

    /// <summary>Cells of finger travel to whole cells of figure motion, the same way in both directions.</summary>
    private static float WholeCells(float travel) => MathF.CopySign(MathF.Floor(MathF.Abs(travel) + 1f - StepAt), travel);

    /// <summary>
    /// Holds the offset to the locked axis; an unlocked drag locks to its larger axis, a non-zero tie to vertical, and
    /// stays unlocked while both offsets are zero.
    /// </summary>
    public static Vector3 ApplyLock(Vector3 offset, ref Lock lockedTo)
    {
        switch (lockedTo)
        {
            case Lock.Horizontal:
                offset.Z = 0;
                break;
            case Lock.Vertical:
                offset.X = 0;
                break;
            default:
                if (MathF.Abs(offset.X) > MathF.Abs(offset.Z))
                {
                    lockedTo = Lock.Horizontal;
                    offset.Z = 0;
                }
                else if (MathF.Abs(offset.Z) > MathF.Abs(offset.X) || MathF.Abs(offset.Z) >= 1)
                {
                    lockedTo = Lock.Vertical;
                    offset.X = 0;
                }
                break;
        }
        return offset;
    }
}
