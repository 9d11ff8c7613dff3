using System.Collections;

namespace Tarn;

/// <summary>
/// The enemy figure's outline keeps its white core at least <see cref="MinCorePixels"/> wide on the screen. In a
/// large window its strokes have their own width on the board, <see cref="StrokeWidth"/>; in a small one, or where the
/// figure stands far up the view and its cells look smaller, they widen until the core keeps its pixels. The width is
/// worked out again every frame from where the main camera draws the strokes, so a resized window, a refitted camera
/// and a figure dragged towards the top all keep the core readable.
/// </summary>
public sealed partial class LevelGenerator
{
    /// <summary>The strokes' width on the board, in blocks, wherever the window leaves room for it.</summary>
    public const float StrokeWidth = 0.16f;

    /// <summary>
    /// The least width of the white core on the screen: 2.5 px cover two whole pixels wherever the core falls on the
    /// pixel grid.
    /// </summary>
    public const float MinCorePixels = 2.5f;

    /// <summary>Length of a stroke in sprite units, without its width: the cell edge between two stroke centres.</summary>
    private const float StrokeSpan = 87f;

    /// <summary>Sprite units in one block.</summary>
    private const float SpriteUnitsPerBlock = 100f;

    /// <summary>The stroke width in force, in blocks; the same for every stroke, so the corners stay closed.</summary>
    public float strokeWidth { get; private set; } = StrokeWidth;

    /// <summary>The share of a stroke's width that is its white core, between the two dark bands.</summary>
    public static float CoreShare => 1f - (2f * Templates.StrokeSprite.edgeWidth);

    protected override void Start() => StartTask(KeepOutlineWide());

    /// <summary>Tasks resume after every component's frame call, so the strokes are sized where they stand this frame.</summary>
    private IEnumerator KeepOutlineWide()
    {
        while (true)
        {
            FitOutline();
            yield return null;
        }
    }

    /// <summary>Sizes every stroke of the board's enemy figure for the main camera's view of it now.</summary>
    public void FitOutline()
    {
        var camera = runtime.Render.mainCamera;
        if (camera is null || enemies.Count == 0) return;
        float fewest = float.MaxValue;
        foreach (var enemy in enemies)
        {
            var block = enemy.transform;
            for (int i = 0; i < block.childCount; i++)
            {
                var child = block.GetChild(i);
                if (!IsStroke(child)) continue;
                fewest = MathF.Min(fewest, PixelsPerBlockAcross(camera, child));
            }
        }
        if (fewest == float.MaxValue) return;
        float width = WidthFor(fewest);
        if (MathF.Abs(width - strokeWidth) < 1e-4f) return;
        strokeWidth = width;
        foreach (var enemy in enemies)
        {
            var block = enemy.transform;
            for (int i = 0; i < block.childCount; i++)
                if (IsStroke(block.GetChild(i))) SizeStroke(block.GetChild(i));
        }
    }

    /// <summary>The stroke width, in blocks, that keeps the core wide enough where a block spans this many pixels.</summary>
    public static float WidthFor(float pixelsPerBlock) =>
        pixelsPerBlock <= 0 ? StrokeWidth : MathF.Max(StrokeWidth, MinCorePixels / (CoreShare * pixelsPerBlock));

    private static bool IsStroke(Transform t) =>
        t.sceneObject.activeSelf && t.sceneObject.GetComponent<SpriteRenderer>() is { } s && s.sprite == Templates.StrokeSprite;

    /// <summary>
    /// Screen pixels that one block takes across this stroke, where it lies: the strokes along the figure's top and
    /// bottom edges run along x and are as wide as the board's z looks, the others as wide as its x.
    /// </summary>
    private static float PixelsPerBlockAcross(Camera camera, Transform stroke)
    {
        var across = StrokeRunsAlongX(stroke) ? Vector3.UnitZ : Vector3.UnitX;
        var p = stroke.position;
        var a = camera.WorldToScreenPoint(p - (across * 0.5f));
        var b = camera.WorldToScreenPoint(p + (across * 0.5f));
        return new Vector2(b.X - a.X, b.Y - a.Y).Length();
    }

    /// <summary>A stroke along a top or bottom edge has its length on its x; one along a side on its y.</summary>
    private static bool StrokeRunsAlongX(Transform stroke) => stroke.localScale.X >= stroke.localScale.Y;

    /// <summary>
    /// Gives a stroke the width in force; its length grows with it, so that it reaches the outer edges of the strokes
    /// that meet it at the corners.
    /// </summary>
    private void SizeStroke(Transform stroke)
    {
        float width = strokeWidth * SpriteUnitsPerBlock;
        stroke.localScale = StrokeRunsAlongX(stroke)
            ? new Vector3(StrokeSpan + width, width, 0)
            : new Vector3(width, StrokeSpan + width, 0);
    }

    /// <summary>The local scale of a new stroke along a side of an enemy block, in the width in force.</summary>
    private Vector3 StrokeScale(Int2 side)
    {
        float width = strokeWidth * SpriteUnitsPerBlock;
        return new Vector3((Math.Abs(side.y) * StrokeSpan) + width, (Math.Abs(side.x) * StrokeSpan) + width, 0);
    }
}
