namespace Tarn;

/// <summary>
/// The smooth drag (see <see cref="DragStyle"/>): the target follows the finger's travel itself along the locked axis,
/// not its whole cells, so a steady pointer moves the figure at a steady speed instead of in a pulse of one cell after
/// another. When the finger rests, the target becomes the whole cell that travel gives (the cell a drag by cells
/// would end on), so a figure at rest always stands on whole cells; the travel itself is kept, so a drag slower than
/// the settling still adds up. When the finger moves on, the figure holds its cell until the travel has passed it the
/// way the finger goes: no step back. A corner turn keeps the figure's height as it is, where the drag by cells
/// rounds it with the rest of its position.
/// </summary>
public sealed partial class TouchController
{
    /// <summary>How long (seconds of game time) the finger rests before a smooth drag settles onto a whole cell.</summary>
    public const float SettleAfter = 0.1f;

    private float _stillFor;

    /// <summary>The cell (in cells of travel from the anchor) the drag last settled on, and the travel then; null: none.</summary>
    private (float cell, float travel)? _settled;

    /// <summary>
    /// Replaces the whole-cell <paramref name="offset"/> by the finger's travel, by its whole cell once the finger has
    /// rested long enough, or by the cell it settled on until the travel passes it. True while the target lies where
    /// the finger is, between cells.
    /// </summary>
    private bool Glide(Vector2 p, float dx, float dy, ref Vector3 offset)
    {
        // Until the drag has an axis the figure waits at its anchor, as it does by cells.
        if (lockedTo == Lock.None) return false;
        bool still = dx < RelockThreshold && dy < RelockThreshold;
        _stillFor = still ? _stillFor + runtime.Time.deltaTime : 0f;
        float travel = Along(Travel(p - firstTouchPoint));
        if (_stillFor >= SettleAfter)
        {
            float cell = WholeCells(travel);
            _settled = (cell, travel);
            offset = OnAxis(cell);
            return false;
        }
        if (_settled is { } s)
        {
            // Moving on towards the settled cell's far side, or not at all: the figure keeps its cell for now.
            float since = travel - s.travel;
            if (since == 0 || MathF.Sign(since) != MathF.Sign(travel - s.cell))
            {
                offset = OnAxis(s.cell);
                return false;
            }
            _settled = null;
        }
        offset = OnAxis(travel);
        return true;
    }

    /// <summary>
    /// A smooth drag turns a corner: the drag starts again from the cell the finger chose on the old axis, and the
    /// figure glides there instead of jumping.
    /// </summary>
    private void TurnGliding()
    {
        var cell = OnAxis(WholeCells(Along(Travel(prevTouchPoint - firstTouchPoint))));
        var anchor = WithinLimits(touchRBPosition + cell);
        touchRBPosition = new Vector3(MathF.Round(anchor.X), anchor.Y, MathF.Round(anchor.Z));
        firstTouchPoint = prevTouchPoint;
        _stillFor = 0f;
        _settled = null;
    }

    /// <summary>The finger's travel in board units along the locked axis, not rounded.</summary>
    private Vector3 Travel(Vector2 viewportDelta) => lockedTo switch
    {
        Lock.Horizontal => new Vector3(viewportDelta.X * horizontalGain, 0, 0),
        Lock.Vertical => new Vector3(0, 0, viewportDelta.Y * verticalGain / aspectRatio),
        _ => Vector3.Zero,
    };

    /// <summary>The component along the locked axis.</summary>
    private float Along(Vector3 v) => lockedTo == Lock.Horizontal ? v.X : v.Z;

    /// <summary>So many units along the locked axis.</summary>
    private Vector3 OnAxis(float units) => lockedTo == Lock.Horizontal ? new Vector3(units, 0, 0) : new Vector3(0, 0, units);
}
