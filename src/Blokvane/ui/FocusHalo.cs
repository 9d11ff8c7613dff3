namespace Tarn;

/// <summary>
/// The ring round a button that has the keyboard's focus: two bands just larger than the button, drawn before it so
/// the button sits on them. The inner band stands out from the button and the outer one from what lies round it, each
/// by at least 3:1: each is paper-white or near-black, whichever differs more from its side. Where what lies round it
/// is not known (the level-complete panel shows the scene through), the outer band takes the other tone, so one of the
/// two stands out from any colour. Panel toggles leave the ring alone; the key navigation shows and hides it.
/// </summary>
public sealed class FocusHalo : Component
{
    /// <summary>The ring is this much larger than its button on each axis, in canvas units: two bands a side.</summary>
    public const float Margin = 28f;

    /// <summary>Each band's width in canvas units: the inner one, then the outer one.</summary>
    public const float Band = Margin / 4;

    /// <summary>What the bands of a ring need against their sides.</summary>
    public const float NeededContrast = 3f;

    public CustomButton? button;

    private Image? _outer;
    private Image? _inner;

    /// <summary>Turns an element (the size of its button plus <see cref="Margin"/>) into a hidden ring of a shape.</summary>
    public static FocusHalo Make(Runtime runtime, SceneObject obj, Sprite shape)
    {
        var outer = UiKit.AddImage(obj, shape, UiKit.Night.WithAlpha(0));
        outer.raycastTarget = false;
        var innerObj = runtime.CreateObject(obj.name + " Inner", obj.transform);
        innerObj.AddComponent<RectTransform>().Stretch(Band);
        var inner = UiKit.AddImage(innerObj, shape, UiKit.Paper.WithAlpha(0));
        inner.raycastTarget = false;
        var halo = obj.AddComponent<FocusHalo>();
        halo._outer = outer;
        halo._inner = inner;
        obj.SetActive(false);
        return halo;
    }

    /// <summary>The bands' colours now, outer then inner (for the checks of what they stand out from).</summary>
    public (Color outer, Color inner) tones => (_outer?.color ?? default, _inner?.color ?? default);

    /// <summary>Shows the ring at the alpha of its button's look, so it fades in and out with the panel.</summary>
    public void Show()
    {
        if (_outer is null || _inner is null) return;
        float alpha = 1f;
        Color? plate = null;
        if (button?.GetComponent<Image>() is { } look)
        {
            alpha = look.color.a;
            plate = look.color;
        }
        else if (button?.GetComponentInChildren<Text>() is { } label)
        {
            alpha = label.color.a;
        }
        sceneObject.SetActive(alpha > 0);
        // A text button has no plate of its own: its ring stands on what lies round it.
        var round = Surroundings();
        var inner = Against(plate ?? round);
        var outer = round is { } r ? Against(r) : (inner == UiKit.Paper ? UiKit.Night : UiKit.Paper);
        if (plate is null && round is null) inner = outer == UiKit.Paper ? UiKit.Night : UiKit.Paper;
        _inner.color = inner.WithAlpha(alpha);
        _outer.color = outer.WithAlpha(alpha);
    }

    public void Hide() => sceneObject.SetActive(false);

    /// <summary>Paper or night, whichever differs more from a colour (or paper when the colour is not known).</summary>
    private static Color Against(Color? side) =>
        side is not { } c || ColourContrast.Ratio(UiKit.Paper, c) >= ColourContrast.Ratio(UiKit.Night, c) ? UiKit.Paper : UiKit.Night;

    /// <summary>
    /// The colour the ring is drawn on: the first plate up from it when that is a card (solid once its panel has faded
    /// in) or an opaque backdrop; none where a see-through backdrop comes first and the scene shows through.
    /// </summary>
    private Color? Surroundings()
    {
        for (var t = transform.parent; t is not null; t = t.parent)
        {
            if (t.sceneObject.GetComponent<Image>() is not { } image) continue;
            if (image.color.a >= 0.95f || image.sprite is { shape: SpriteShape.RoundedRectangle }) return image.color with { a = 1 };
            return null;
        }
        return null;
    }
}
