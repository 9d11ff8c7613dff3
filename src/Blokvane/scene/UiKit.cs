namespace Tarn;

/// <summary>Small builders for UI elements laid out on the 1080 × 1920 reference canvas.</summary>
/// <remarks>
/// Every text stands out from its plate by at least 4.5:1 (the ratio of relative luminances small text needs to be
/// read by a player with low vision): the dark and the mid-tone plates carry paper-white labels, the amber ones ink.
/// </remarks>
public static class UiKit
{
    public static readonly Color Ink = new(0.16f, 0.18f, 0.24f);
    public static readonly Color Paper = new(0.98f, 0.98f, 0.97f);

    /// <summary>The green of the buttons that go on (continue, resume, next level): 5.1:1 under a paper-white label.</summary>
    public static readonly Color Go = new(0.06f, 0.48f, 0.26f);

    /// <summary>The amber of highlights and of the buttons that start over or rate; ink on it reads at 7.8:1.</summary>
    public static readonly Color Accent = new(1f, 0.72f, 0.15f);

    /// <summary>Grey of the quiet buttons and of secondary texts on paper: 5.7:1 against paper either way round.</summary>
    public static readonly Color Muted = new(0.36f, 0.39f, 0.45f);

    /// <summary>Secondary texts on the dark backdrop: 10:1 against it.</summary>
    public static readonly Color Mist = new(0.72f, 0.74f, 0.78f);

    /// <summary>The deepest ink, for the focus ring's dark band.</summary>
    public static readonly Color Night = new(0.05f, 0.06f, 0.08f);

    /// <summary>The smallest button label, in canvas units: its capitals stay 12 px high where the canvas draws half size.</summary>
    public const float MinButtonLabel = 50f;

    /// <summary>Paper on dark and mid-tone plates, ink on light ones: whichever reads better.</summary>
    public static Color LabelOn(Color plate) => ColourContrast.Ratio(Paper, plate) >= ColourContrast.Ratio(Ink, plate) ? Paper : Ink;

    /// <summary>An element anchored at one point of its parent, of a size, offset from that point.</summary>
    public static SceneObject Element(Runtime runtime, string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset) =>
        Element(runtime, name, parent, anchor, anchor, size, offset);

    /// <summary>An element placed by anchors (fractions of the parent), a size delta and an offset.</summary>
    public static SceneObject Element(Runtime runtime, string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 offset)
    {
        var obj = runtime.CreateObject(name, parent);
        var rt = obj.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.sizeDelta = sizeDelta;
        rt.anchoredPosition = offset;
        return obj;
    }

    public static SceneObject FullScreen(Runtime runtime, string name, Transform parent)
    {
        var obj = runtime.CreateObject(name, parent);
        obj.AddComponent<RectTransform>().Stretch();
        return obj;
    }

    public static Image AddImage(SceneObject obj, Sprite sprite, Color color)
    {
        var image = obj.AddComponent<Image>();
        image.sprite = sprite;
        image.color = color;
        return image;
    }

    public static Text Label(Runtime runtime, string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset, string text, float fontSize, Color color, bool bold = false) =>
        AddText(Element(runtime, name, parent, anchor, size, offset), text, fontSize, color, bold);

    /// <summary>A text that fills its parent.</summary>
    public static Text FillLabel(Runtime runtime, Transform parent, string text, float fontSize, Color color, bool bold = false) =>
        AddText(Element(runtime, "Text", parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), text, fontSize, color, bold);

    private static Text AddText(SceneObject obj, string text, float fontSize, Color color, bool bold)
    {
        var t = obj.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.bold = bold;
        return t;
    }

    /// <summary>A label filling its parent whose text comes from the language tables.</summary>
    public static Text FillLabel(Runtime runtime, Transform parent, TextId text, float fontSize, Color color, bool bold = false)
    {
        var label = FillLabel(runtime, parent, Texts.Get(text), fontSize, color, bold);
        label.sceneObject.AddComponent<LocalizedText>().id = text;
        return label;
    }

    /// <summary>A label whose text comes from the language tables.</summary>
    public static Text Label(Runtime runtime, string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset, TextId text, float fontSize, Color color, bool bold = false)
    {
        var label = Label(runtime, name, parent, anchor, size, offset, Texts.Get(text), fontSize, color, bold);
        label.sceneObject.AddComponent<LocalizedText>().id = text;
        return label;
    }

    /// <summary>A pill button whose label comes from the language tables; it gets a focus halo for the keys.</summary>
    public static CustomButton Button(Runtime runtime, string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset, TextId label, Color color, Action onClick, Sprite? icon = null)
    {
        var button = FocusButton(runtime, name, parent, anchor, size, offset, Texts.Get(label), color, onClick, icon);
        button.GetComponentInChildren<Text>()!.sceneObject.AddComponent<LocalizedText>().id = label;
        return button;
    }

    /// <summary>A pill button with a fixed label and a focus halo for the keys.</summary>
    public static CustomButton FocusButton(Runtime runtime, string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset, string label, Color color, Action onClick, Sprite? icon = null)
    {
        var halo = Halo(runtime, name, parent, anchor, size, offset);
        var button = Button(runtime, name, parent, anchor, size, offset, label, color, onClick, icon);
        Attach(halo, button);
        return button;
    }

    /// <summary>
    /// The focus ring of a button still to be made: made first, so it is drawn before (under) the button. Hidden until
    /// the key navigation shows it.
    /// </summary>
    public static FocusHalo Halo(Runtime runtime, string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset, Sprite? shape = null) =>
        FocusHalo.Make(runtime, Element(runtime, name + " Focus", parent, anchor, size + new Vector2(FocusHalo.Margin, FocusHalo.Margin), offset), shape ?? UiSprites.Pill);

    public static void Attach(FocusHalo halo, CustomButton button)
    {
        halo.button = button;
        button.focusHalo = halo;
    }

    /// <summary>A pill button with a label; clicks call onClick.</summary>
    public static CustomButton Button(Runtime runtime, string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset, string label, Color color, Action onClick, Sprite? icon = null)
    {
        var obj = Element(runtime, name, parent, anchor, size, offset);
        AddImage(obj, UiSprites.Pill, color);
        var button = obj.AddComponent<CustomButton>();
        button.pressedSprite = UiSprites.PillPressed;
        button.onClick.AddListener(onClick);
        var ink = LabelOn(color);
        float textOffset = 0;
        if (icon is not null)
        {
            var iconObj = Element(runtime, name + " Icon", obj.transform, new Vector2(0, 0.5f), new Vector2(size.Y * 0.42f, size.Y * 0.42f), new Vector2(size.Y * 0.62f, 0));
            AddImage(iconObj, icon, ink).raycastTarget = false;
            textOffset = size.Y * 0.3f;
        }
        var text = Label(runtime, name + " Label", obj.transform, new Vector2(0.5f, 0.5f), size, new Vector2(textOffset, 0), label, MathF.Max(MinButtonLabel, size.Y * 0.42f), ink, bold: true);
        text.raycastTarget = false;
        return button;
    }

    /// <summary>
    /// Gives a button another plate colour, with the label and icon that read on it: the alpha of each stays the
    /// panel fade's.
    /// </summary>
    public static void Recolour(CustomButton button, Color plate)
    {
        if (button.GetComponent<Image>() is not { } image) return;
        image.color = plate.WithAlpha(image.color.a);
        var ink = LabelOn(plate);
        for (int i = 0; i < button.transform.childCount; i++)
        {
            var child = button.transform.GetChild(i).sceneObject;
            if (child.GetComponent<Text>() is { } text) text.color = ink.WithAlpha(text.color.a);
            if (child.GetComponent<Image>() is { } icon) icon.color = ink.WithAlpha(icon.color.a);
        }
    }

    /// <summary>Makes every image and text of a panel transparent and switched off, ready to be faded in.</summary>
    public static void StartHidden(SceneObject panel)
    {
        foreach (var image in panel.GetComponentsInChildren<Image>(true))
        {
            if (image.sceneObject.GetComponentInParent<FocusHalo>() is not null) continue;
            image.color = image.color with { a = 0 };
            image.sceneObject.SetActive(false);
        }
        foreach (var text in panel.GetComponentsInChildren<Text>(true))
        {
            text.color = text.color with { a = 0 };
            text.sceneObject.SetActive(false);
        }
    }
}
