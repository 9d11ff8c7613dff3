namespace Tarn;

/// <summary>
/// The camera slides sideways after the figure, so no block of it ever leaves the window. A level may carry the
/// figure's far column to a destructor near the road's edge, which takes the rest of the figure past the edge of a
/// narrow window; the drag's side limits are the levels' to need, so the view follows instead. It moves only as far as
/// the figure pushes it (a figure inside the view moves nothing) and goes back to the middle once the figure is done
/// with: the framing of the resting view, which shows every destructor, is what a new board starts from.
/// </summary>
public sealed partial class CameraController
{
    /// <summary>World units kept clear between the figure's outermost block and the window's side edge.</summary>
    public const float FollowMargin = 0.5f;

    /// <summary>How fast the view returns to the middle when it no longer follows, as a share of the way per second.</summary>
    private const float FollowReturnRate = 5f;

    /// <summary>Where the camera stands on its rig (or in the world, without a rig) while it rests in the middle.</summary>
    private Vector3 _placedAt;

    /// <summary>How far right of its resting place the camera stands, in world units.</summary>
    public float followOffset { get; private set; }

    private void ApplyFollowOffset()
    {
        // The rig only pitches about x, so the camera's own x on the rig is the world's x.
        var at = _placedAt + new Vector3(followOffset, 0, 0);
        if (_rig is null) transform.position = at;
        else transform.localPosition = at;
    }

    /// <summary>
    /// Follows the figure while it is on the board and can move (or has just been hit, so the player sees where); at
    /// other times, and on a board that waits for its first touch, the view eases back towards the middle, as far as
    /// the figure lets it.
    /// </summary>
    private void FollowFigure(float deltaTime)
    {
        var game = GameManager.instance;
        var touch = game?.touchCont;
        float offset = followOffset;
        bool following = game?.runState is RunState.Playing or RunState.Failed or RunState.GameOverPanel or RunState.RewardedNotReadyPanel;
        bool onBoard = following || game?.runState is RunState.WaitingForFirstTouch;
        if (!following) offset *= MathF.Exp(-FollowReturnRate * MathF.Max(deltaTime, 0f));
        if (MathF.Abs(offset) < 1e-3f) offset = 0f;
        // Where the figure is drawn, so the view moves with what the player sees of it.
        if (onBoard && touch?.rb is { } body && playView is { } view && FollowRange(view, touch.figure, body.drawPosition) is var (least, most))
            offset = least > most ? (least + most) / 2f : Math.Clamp(offset, least, most);
        if (offset == followOffset) return;
        followOffset = offset;
        ApplyFollowOffset();
    }

    /// <summary>
    /// The camera offsets along x, from the resting view, that keep the whole figure (its blocks and outline, the root at
    /// <paramref name="root"/>) inside the window with <see cref="FollowMargin"/> to spare; least above most when the
    /// figure is wider than the window. Moving the camera along x moves each point across the screen by its own pixels
    /// per unit, the nearer points faster, so each corner of the figure sets its own bound. None without a figure.
    /// </summary>
    public static (float least, float most)? FollowRange(in PlayView view, in FigureExtent figure, Vector3 root)
    {
        if (figure.isEmpty) return null;
        float least = float.MinValue, most = float.MaxValue;
        float left = view.viewport.x * view.screenWidth;
        float right = left + (view.viewport.width * view.screenWidth);
        Bound(view, figure.blocks, root, left, right, ref least, ref most);
        if (figure.outline.min.X <= figure.outline.max.X) Bound(view, figure.outline, root, left, right, ref least, ref most);
        return (least, most);
    }

    private static void Bound(in PlayView view, in Blokvane.Engine.Physics.Aabb box, Vector3 root, float left, float right, ref float least, ref float most)
    {
        for (int i = 0; i < 8; i++)
        {
            var corner = root + new Vector3(
                (i & 1) == 0 ? box.min.X : box.max.X,
                (i & 2) == 0 ? box.min.Y : box.max.Y,
                (i & 4) == 0 ? box.min.Z : box.max.Z);
            var s = view.ToScreen(corner);
            float k = view.PixelsPerUnitAcross(s.Z);
            if (!(k > 0f) || float.IsNaN(s.X)) continue;
            // At offset p the corner stands at s.X − p·k: it must keep the margin from both edges.
            least = MathF.Max(least, ((s.X - right) / k) + FollowMargin);
            most = MathF.Min(most, ((s.X - left) / k) - FollowMargin);
        }
    }
}
