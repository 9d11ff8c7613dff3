namespace Tarn;

/// <summary>
/// Keeps the overlay's dark pieces (the level plate, the gear, the level-complete title plate) visible on every
/// theme: under each lies a light outline of its own shape, hidden behind it while the piece stands out from the
/// theme's background by itself, and showing as a rim when the background is about as dark as the piece. The
/// background blends from theme to theme as the camera comes back from a finished level, so the outlines follow the
/// colour the camera clears to, frame by frame.
/// </summary>
/// <remarks>
/// An outline shows by its size, never by its colour: the panels' fades write every image's colour as they run.
/// </remarks>
public sealed class ContrastOutline : Component
{
    /// <summary>How far an outline reaches beyond its piece on each side, in canvas units.</summary>
    public const float Margin = 12f;

    /// <summary>The outlines' colour, the overlay's light ink.</summary>
    public static Color OutlineColour => UiKit.Paper;

    /// <summary>The camera whose background the pieces must stand out from; the game's main camera when unset.</summary>
    public Camera? backgroundSource;

    private readonly List<(RectTransform outline, RectTransform piece, Color ink)> _pieces = new();

    /// <summary>The outlines of one canvas, kept on the canvas's own object, which is never switched off.</summary>
    public static ContrastOutline For(SceneObject canvas) => canvas.GetComponent<ContrastOutline>() ?? canvas.AddComponent<ContrastOutline>();

    /// <summary>
    /// Makes the outline element for a piece still to be made: made first, so it is drawn under the piece. Place the
    /// piece, then hand both to <see cref="Follow"/>.
    /// </summary>
    public static Image Make(Runtime runtime, Transform parent, string name, Sprite shape)
    {
        var obj = runtime.CreateObject(name + " Outline", parent);
        obj.AddComponent<RectTransform>();
        var image = UiKit.AddImage(obj, shape, OutlineColour);
        image.raycastTarget = false;
        return image;
    }

    /// <summary>Lets the outline take the piece's place and shape from now on; the piece's colour now is its own.</summary>
    public void Follow(Image outline, Image piece)
    {
        var outlineRect = outline.rectTransform ?? throw new ArgumentException("The outline has no rectangle.", nameof(outline));
        var pieceRect = piece.rectTransform ?? throw new ArgumentException("The piece has no rectangle.", nameof(piece));
        _pieces.Add((outlineRect, pieceRect, piece.color));
        Place(_pieces[^1], false);
    }

    /// <summary>Whether a piece of this colour needs its outline to stand out from this background.</summary>
    public static bool Needed(Color piece, Color background) => ColourContrast.Ratio(piece, background) < ColourContrast.ForGraphics;

    protected override void Update()
    {
        var camera = backgroundSource ?? GameManager.instance?.camCont?.mainCam;
        if (camera is null) return;
        var background = camera.backgroundColor;
        foreach (var p in _pieces) Place(p, Needed(p.ink, background));
    }

    private static void Place((RectTransform outline, RectTransform piece, Color ink) p, bool shown)
    {
        p.outline.anchorMin = p.piece.anchorMin;
        p.outline.anchorMax = p.piece.anchorMax;
        p.outline.pivot = p.piece.pivot;
        p.outline.anchoredPosition = p.piece.anchoredPosition;
        p.outline.sizeDelta = p.piece.sizeDelta + (shown ? new Vector2(2 * Margin) : Vector2.Zero);
        // A piece drawn smaller to fit the screen takes its outline with it.
        p.outline.transform.localScale = p.piece.transform.localScale;
    }
}
