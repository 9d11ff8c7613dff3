using System.Numerics;

namespace Blokvane.Engine.UI;

/// <summary>
/// The root of a screen overlay. Its elements are laid out in canvas units on a 1080 × 1920 reference: the shorter
/// fit decides the scale, so one reference dimension matches the screen and the other grows with it. Elements are
/// drawn in hierarchy order, later on top; canvases by <see cref="sortingOrder"/>.
/// </summary>
/// <remarks>
/// The fit asks for the reference's width but only <see cref="LayoutHeight"/> of its height: a portrait window scales
/// as on the phone, and a landscape one is not shrunk until a phone's full height fits its short side, which drew the
/// overlay smaller there than in the default portrait window. The player's UI size (<see cref="UiSystem.sizeFactor"/>)
/// multiplies the fit.
/// </remarks>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    /// <summary>The height, in canvas units, that every panel is laid out to fit at a UI size of 100 %.</summary>
    public const float LayoutHeight = 1440f;

    public int sortingOrder { get; set; }

    /// <summary>
    /// Whether the game's own fit and the player's UI size apply. A canvas of content laid out by someone else (an ad)
    /// keeps the reference's fit: its whole 1080 × 1920 fits the screen, at no UI size but its own.
    /// </summary>
    public bool followsUiSize { get; set; } = true;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor => followsUiSize
        ? BaseScale(runtime.screenWidth, runtime.screenHeight) * runtime.Ui.sizeFactor
        : MathF.Min(runtime.screenWidth / ReferenceWidth, runtime.screenHeight / ReferenceHeight);

    /// <summary>Screen pixels per canvas unit in a window of this size at a UI size of 100 %.</summary>
    public static float BaseScale(int screenWidth, int screenHeight) => MathF.Min(screenWidth / ReferenceWidth, screenHeight / LayoutHeight);

    /// <summary>The canvas size in canvas units, covering the whole screen.</summary>
    public Vector2 referenceSize
    {
        get
        {
            float s = scaleFactor;
            return s <= 0 ? new Vector2(ReferenceWidth, ReferenceHeight) : new Vector2(runtime.screenWidth / s, runtime.screenHeight / s);
        }
    }

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / scaleFactor;

    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * scaleFactor;

    protected internal override void OnEnable() => runtime.Ui.Add(this);

    protected internal override void OnDisable() => runtime.Ui.Remove(this);
}

/// <summary>Something drawn on a canvas with a colour; it can catch the pointer.</summary>
public abstract class Graphic : Component
{
    public Color color { get; set; } = Color.White;

    /// <summary>Whether a press on it reaches it (and its ancestors' handlers).</summary>
    public bool raycastTarget { get; set; } = true;

    public RectTransform? rectTransform => sceneObject.GetComponent<RectTransform>();
}

public enum ImageFill
{
    /// <summary>The whole image.</summary>
    None,
    /// <summary>Filled from the left edge by <see cref="Image.fillAmount"/>.</summary>
    Horizontal,
    /// <summary>Filled clockwise from the top by <see cref="Image.fillAmount"/> of a full turn.</summary>
    Radial360,
}

/// <summary>A UI image: a sprite (a shape) in a colour, optionally filled only in part.</summary>
public sealed class Image : Graphic
{
    public Rendering.Sprite? sprite { get; set; }

    public ImageFill fillMethod { get; set; }

    /// <summary>How much of the image is shown for a filled image, 0..1.</summary>
    public float fillAmount { get; set; } = 1f;
}

public enum TextAlign { Left, Center, Right }

/// <summary>A UI text. A NUL character takes no space and draws nothing.</summary>
public sealed class Text : Graphic
{
    public string text { get; set; } = "";

    /// <summary>Height of a line in canvas units.</summary>
    public float fontSize { get; set; } = 64;

    public TextAlign alignment { get; set; } = TextAlign.Center;

    public bool bold { get; set; }

    public Text() => raycastTarget = false;
}

/// <summary>
/// A field the player types into: a press focuses it, typed characters are added while it has focus, Backspace
/// removes the last one and Enter ends the edit.
/// </summary>
public sealed class InputField : Component
{
    private string _text = "";

    /// <summary>The text shown while the field is empty.</summary>
    public Text? placeholder { get; set; }

    /// <summary>The text element that shows the value.</summary>
    public Text? textComponent { get; set; }

    /// <summary>Accept only digits and a leading minus sign.</summary>
    public bool integerOnly { get; set; }

    public int characterLimit { get; set; } = 16;

    public bool isFocused { get; internal set; }

    public UiEvent<string> onValueChanged { get; } = new();

    public UiEvent<string> onEndEdit { get; } = new();

    public string text
    {
        get => _text;
        set
        {
            if (_text == value) return;
            _text = value;
            Refresh();
            onValueChanged.Invoke(_text);
        }
    }

    protected internal override void Awake() => Refresh();

    internal void Type(char c)
    {
        if (_text.Length >= characterLimit || char.IsControl(c)) return;
        if (integerOnly && !(char.IsAsciiDigit(c) || (c == '-' && _text.Length == 0))) return;
        text = _text + c;
    }

    internal void Backspace()
    {
        if (_text.Length > 0) text = _text[..^1];
    }

    internal void EndEdit()
    {
        isFocused = false;
        onEndEdit.Invoke(_text);
    }

    private void Refresh()
    {
        if (textComponent is not null) textComponent.text = _text;
        if (placeholder is not null) placeholder.sceneObject.SetActive(_text.Length == 0);
    }
}
