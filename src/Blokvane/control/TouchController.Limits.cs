namespace Tarn;

/// <summary>How far the figure root may be dragged: lowest and highest x, lowest and highest z, in whole cells.</summary>
public readonly record struct DragLimits(int left, int right, int bottom, int top)
{
    /// <summary>No limit at all on any side.</summary>
    public static DragLimits None => new(int.MinValue, int.MaxValue, int.MinValue, int.MaxValue);
}

/// <summary>
/// The drag's limits. Sideways the figure keeps within 13 cells either side of the enemy core, as on the phone: the
/// levels are made for that reach, and many of them need a far column of the figure carried to a destructor near the
/// edge of the view, which would take the other side of the figure out of a narrow window: the camera follows the
/// figure sideways instead (see <see cref="CameraController.FollowRange"/>). Up and down, where no level needs to leave the
/// view, the limits come from what the resting camera shows: every block of the figure stays above the banner strip
/// and below the HUD, however tall or short the window. They are worked out again when the window changes size.
/// </summary>
public sealed partial class TouchController
{
    /// <summary>Farthest the limits are looked for from the figure's start, in cells.</summary>
    private const int LimitReach = 400;

    private FigureExtent _figure = FigureExtent.Empty;

    /// <summary>The room the figure of the board takes, relative to the board root (empty before the first board).</summary>
    public FigureExtent figure => _figure;

    /// <summary>Highest allowed world z of the figure root.</summary>
    public int topLimit = int.MaxValue;

    /// <summary>Side limits around the enemy core's x offset.</summary>
    public void SetLeftRightShift(float midLine)
    {
        rightLimit = (int)MathF.Floor(midLine + SideHalfRange);
        leftLimit = (int)MathF.Floor(midLine - SideHalfRange);
    }

    /// <summary>Bottom limit from the camera's lowest visible platform point and the enemy core's z offset.</summary>
    public void SetBottomLimit(float midLine)
    {
        _bottomMidLine = midLine;
        float camBottom = GameManager.instance?.camCont?.camBottom ?? 0f;
        bottomLimit = (int)MathF.Floor(camBottom - midLine);
    }

    /// <summary>
    /// The figure of the new board (its cells, relative to the board root); the bottom limit set by
    /// <see cref="SetBottomLimit"/> is raised, and the top limit set, to keep all of it between the banner and the HUD.
    /// </summary>
    public void SetFigure(in FigureExtent figure)
    {
        _figure = figure;
        FitLimitsToView(GameManager.instance?.camCont);
    }

    /// <summary>The window changed size and the camera was fitted again: read its aspect, bottom point and view anew.</summary>
    public void OnCameraRefitted(CameraController camCont)
    {
        _camera = camCont.mainCam ?? _camera;
        if (_camera is not null) aspectRatio = _camera.aspect;
        if (_bottomMidLine is { } mid) bottomLimit = (int)MathF.Floor(camCont.camBottom - mid);
        FitLimitsToView(camCont);
    }

    private void FitLimitsToView(CameraController? camCont)
    {
        topLimit = int.MaxValue;
        if (camCont?.playView is not { } view || _figure.isEmpty) return;
        (leftLimit, rightLimit, bottomLimit, topLimit) = FitToView(view, _figure, new DragLimits(leftLimit, rightLimit, bottomLimit, int.MaxValue));
    }

    /// <summary>The point held between the side limits and between the bottom and top limits.</summary>
    private Vector3 WithinLimits(Vector3 p)
    {
        p.X = Math.Clamp(p.X, leftLimit, rightLimit);
        p.Z = MathF.Min(MathF.Max(p.Z, bottomLimit), topLimit);
        return p;
    }

    /// <summary>
    /// The limits inside <paramref name="outer"/> that keep the whole figure between the banner strip and the HUD; the
    /// side limits are kept as they are. The figure starts at the board's origin, and the limits always hold that start,
    /// so the game never pushes a figure away from where it was built; from there the bottom and top limits reach as far
    /// as the figure's lowest and highest points on screen stay inside. Screen height does not change along x (the
    /// camera only pitches), so the figure is measured at the root's x of 0.
    /// </summary>
    public static DragLimits FitToView(in PlayView view, in FigureExtent figure, DragLimits outer)
    {
        if (figure.isEmpty) return outer;
        var v = view;
        var f = figure;
        int bottom = Math.Max(outer.bottom, Reach(-1, z => f.Screen(v, 0, z).bottom >= v.bannerTop));
        int top = Math.Min(outer.top, Reach(+1, z => f.Screen(v, 0, z).top <= v.hudBottom));
        if (bottom > top) (bottom, top) = (outer.bottom, outer.top);
        return outer with { bottom = bottom, top = top };
    }

    /// <summary>
    /// The limits in the tightest windows the game opens (see <see cref="CameraController.TightestViews"/>): what can
    /// be played within them can be played in any window.
    /// </summary>
    public static DragLimits TightestLimits(in FigureExtent figure, DragLimits outer)
    {
        var limits = outer;
        foreach (var view in CameraController.TightestViews())
        {
            var fitted = FitToView(view, figure, outer);
            limits = new DragLimits(
                Math.Max(limits.left, fitted.left), Math.Min(limits.right, fitted.right),
                Math.Max(limits.bottom, fitted.bottom), Math.Min(limits.top, fitted.top));
        }
        return limits;
    }

    /// <summary>
    /// The farthest whole step from 0 in one direction at which the figure's edge on that side is still inside, or 0
    /// when the start itself is not: a figure built reaching past an edge may not go farther out.
    /// </summary>
    private static int Reach(int direction, Func<int, bool> fits)
    {
        if (!fits(0)) return 0;
        int at = 0;
        while (Math.Abs(at) < LimitReach && fits(at + direction)) at += direction;
        return at;
    }
}

/// <summary>
/// The room a figure takes, relative to its board root: the cells of its blocks, and its outline, which lies on the
/// enemy's cells a little above the blocks' tops.
/// </summary>
public struct FigureExtent
{
    /// <summary>Half a cell: a block stands inside its cell.</summary>
    private const float HalfCell = 0.5f;

    public Aabb blocks;
    public Aabb outline;

    public static FigureExtent Empty => new() { blocks = Aabb.Empty, outline = Aabb.Empty };

    public readonly bool isEmpty => blocks.min.X > blocks.max.X;

    /// <summary>Adds the block whose cell is centred at <paramref name="cell"/> (board-local).</summary>
    public void Add(Vector3 cell, bool enemy)
    {
        var box = new Aabb { min = cell - new Vector3(HalfCell), max = cell + new Vector3(HalfCell) };
        blocks.Encapsulate(box);
        if (!enemy) return;
        box.max.Y = cell.Y + LevelGenerator.StrokeHeight;
        outline.Encapsulate(box);
    }

    /// <summary>The screen rectangle the figure takes with its root at (x, 0, z), outline included.</summary>
    public readonly (float left, float bottom, float right, float top) Screen(in PlayView view, int x, int z)
    {
        var r = view.Project(Moved(blocks, x, z));
        if (outline.min.X > outline.max.X) return r;
        var o = view.Project(Moved(outline, x, z));
        return (MathF.Min(r.left, o.left), MathF.Min(r.bottom, o.bottom), MathF.Max(r.right, o.right), MathF.Max(r.top, o.top));
    }

    private static Aabb Moved(Aabb box, int x, int z)
    {
        var by = new Vector3(x, 0, z);
        return new Aabb { min = box.min + by, max = box.max + by };
    }
}
