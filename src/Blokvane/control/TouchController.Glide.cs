namespace Tarn;

/// <summary>
/// The smooth drag (see <see cref="DragStyle"/>): the target follows the finger's travel itself along the locked axis,
/// not its whole cells, so a steady pointer moves the figure at a steady speed instead of in a pulse of one cell after
/// another. When the finger rests, the drag settles onto the whole cell that travel gives (the cell a drag by cells
/// would end on) and starts again from there, so a figure at rest always stands on whole cells and the next move
/// glides on from it without a step back. A corner turn keeps the figure's height as it is, where the drag by cells
/// rounds it with the rest of its position.
/// </summary>
public sealed partial class TouchController
{
    /// <summary>How long (seconds of game time) the finger rests before a smooth drag settles onto a whole cell.</summary>
    public const float SettleAfter = 0.1f;

    private float _stillFor;

    /// <summary>
    /// Replaces the whole-cell <paramref name="offset"/> by the finger's travel, or settles the drag once the finger
    /// has rested long enough. True while the target lies where the finger is, between cells.
    /// </summary>
    private bool Glide(Vector2 p, float dx, float dy, ref Vector3 offset)
    {
        // Until the drag has an axis the figure waits at its anchor, as it does by cells.
        if (lockedTo == Lock.None) return false;
        bool still = dx < RelockThreshold && dy < RelockThreshold;
        _stillFor = still ? _stillFor + runtime.Time.deltaTime : 0f;
        var travel = Travel(p - firstTouchPoint);
        if (_stillFor < SettleAfter)
        {
            offset = travel;
            return true;
        }
        Settle(travel, p);
        offset = Vector3.Zero;
        return false;
    }

    /// <summary>A smooth drag turns a corner: the old axis settles on the cell the finger chose, with no jump.</summary>
    private void TurnGliding()
    {
        Settle(Travel(prevTouchPoint - firstTouchPoint), prevTouchPoint);
        _stillFor = 0f;
    }

    /// <summary>Anchors the drag on the whole cell of the finger's travel, inside the limits.</summary>
    private void Settle(Vector3 travel, Vector2 at)
    {
        var cell = new Vector3(WholeCells(travel.X), 0, WholeCells(travel.Z));
        var anchor = WithinLimits(touchRBPosition + cell);
        touchRBPosition = new Vector3(MathF.Round(anchor.X), anchor.Y, MathF.Round(anchor.Z));
        firstTouchPoint = at;
    }

    /// <summary>The finger's travel in board units along the locked axis, not rounded.</summary>
    private Vector3 Travel(Vector2 viewportDelta) => lockedTo switch
    {
        Lock.Horizontal => new Vector3(viewportDelta.X * horizontalGain, 0, 0),
        Lock.Vertical => new Vector3(0, 0, viewportDelta.Y * verticalGain / aspectRatio),
        _ => Vector3.Zero,
    };
}
