using System.Numerics;

namespace Blokvane.Engine.UI;

/// <summary>A rectangle in canvas units (the 1080 × 1920 reference), origin at the bottom-left, y up.</summary>
public readonly record struct UiRect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + (width / 2), y + (height / 2));

    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;
}

/// <summary>
/// Places a UI element inside its parent's rectangle: anchors (fractions of the parent), a size delta added to the
/// anchored size, a pivot, and an offset of the pivot from the anchors. The offset is the object's local position
/// (x, y), and the object's local scale scales the element about its pivot, so moving or scaling the transform moves
/// or scales the element and all its children.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 sizeDelta { get; set; } = new(100, 100);

    /// <summary>The pivot's offset from the anchor point: the transform's local x and y.</summary>
    public Vector2 anchoredPosition
    {
        get => new(transform.localPosition.X, transform.localPosition.Y);
        set => transform.localPosition = new Vector3(value, transform.localPosition.Z);
    }

    /// <summary>Anchors stretched over the whole parent, no size delta.</summary>
    public void Stretch(float inset = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = new Vector2(-2 * inset);
        anchoredPosition = Vector2.Zero;
    }

    /// <summary>The element's rectangle on the canvas, after every ancestor's placement and scale.</summary>
    public UiRect canvasRect
    {
        get
        {
            GetPlacement(out var origin, out var scale, out var size);
            return new UiRect(origin.X, origin.Y, size.X * scale.X, size.Y * scale.Y);
        }
    }

    /// <summary>The element's size in its own units, before any scale: its anchored share of the parent plus the size delta.</summary>
    public Vector2 size
    {
        get
        {
            GetPlacement(out _, out _, out var own);
            return own;
        }
    }

    /// <summary>
    /// How much larger than its own units the element is drawn on the canvas: the product of its own and every
    /// ancestor's local scale. Texts grow and shrink with it, as the rectangle does.
    /// </summary>
    public Vector2 canvasScale
    {
        get
        {
            GetPlacement(out _, out var scale, out _);
            return scale;
        }
    }

    /// <summary>Corners on the canvas: bottom-left, top-left, top-right, bottom-right (z = 0).</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = canvasRect;
        corners[0] = new Vector3(r.x, r.y, 0);
        corners[1] = new Vector3(r.x, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.y, 0);
    }

    /// <summary>Bottom-left corner, total scale and unscaled size of the element on the canvas.</summary>
    internal void GetPlacement(out Vector2 origin, out Vector2 scale, out Vector2 size)
    {
        var parentRect = transform.parent?.sceneObject.GetComponent<RectTransform>();
        Vector2 pOrigin, pScale, pSize;
        if (parentRect is null)
        {
            var canvas = sceneObject.GetComponent<Canvas>();
            pOrigin = Vector2.Zero;
            pScale = Vector2.One;
            pSize = canvas?.referenceSize ?? new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        }
        else
        {
            parentRect.GetPlacement(out pOrigin, out pScale, out pSize);
        }
        var aMin = pSize * anchorMin;
        var aMax = pSize * anchorMax;
        size = (aMax - aMin) + sizeDelta;
        var ls = new Vector2(transform.localScale.X, transform.localScale.Y);
        var pivotLocal = aMin + ((aMax - aMin) * pivot) + anchoredPosition; // in the parent's unscaled units
        var minLocal = pivotLocal - (size * pivot * ls);
        origin = pOrigin + (minLocal * pScale);
        scale = pScale * ls;
    }
}
