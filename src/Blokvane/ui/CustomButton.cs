namespace Tarn;

/// <summary>
/// A button that shows a pressed sprite and pushes its direct children down while held, and clicks when released
/// without the pointer having left it.
/// </summary>
public sealed class CustomButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    /// <summary>The children sink by the element's height divided by this while the button is held.</summary>
    public const float ShiftDivisor = 5.5f;

    public bool interactable = true;
    public UiEvent onClick = new();

    /// <summary>The ring shown while the button has the keyboard's focus; none for buttons the keys never reach.</summary>
    public FocusHalo? focusHalo;
    public Sprite? pressedSprite;
    public Sprite? regularSprite;
    public float shift;

    private Image? buttonImage;
    private bool inBounds;

    /// <summary>Whether a press would do anything now: on screen, enabled by its panel, and interactable.</summary>
    public bool isUsable => interactable && isActiveAndEnabled;

    protected override void Awake()
    {
        buttonImage = GetComponent<Image>();
        if (buttonImage is null) return;
        regularSprite = buttonImage.sprite;
        var rt = GetComponent<RectTransform>();
        if (rt is not null) shift = rt.sizeDelta.Y / ShiftDivisor;
    }

    public void OnPointerDown(PointerEventData data)
    {
        if (!interactable) return;
        inBounds = true;
        ShowPressed();
    }

    public void OnPointerUp(PointerEventData data)
    {
        if (!interactable) return;
        if (inBounds) OnPress();
        ShowRegular();
    }

    public void OnPointerExit(PointerEventData data) => inBounds = false;

    /// <summary>Clicks from code: press and release back to back, without the bounds test.</summary>
    public void Invoke()
    {
        if (!interactable) return;
        inBounds = true;
        ShowPressed();
        OnPress();
        ShowRegular();
    }

    /// <summary>Raises onClick (with its click sound); an error in a listener goes no further.</summary>
    public void OnPress() => ButtonPress.Raise(this, onClick);

    private void ShowPressed()
    {
        if (pressedSprite is null) return;
        buttonImage ??= GetComponent<Image>();
        if (buttonImage is null) return;
        buttonImage.sprite = pressedSprite;
        MoveChildren(-shift);
    }

    private void ShowRegular()
    {
        if (pressedSprite is null || buttonImage is null) return;
        buttonImage.sprite = regularSprite;
        MoveChildren(shift);
    }

    private void MoveChildren(float dy)
    {
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            child.localPosition += new Vector3(0, dy, 0);
        }
    }
}

/// <summary>A button that shrinks to 0.8 of its size while held and clicks when released inside.</summary>
public sealed class ScaleButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    public const float PressedScale = 0.8f;

    public bool interactable = true;
    public UiEvent onClick = new();

    private bool inBounds;
    private Vector3 initScale;
    private Transform? t;

    protected override void Awake()
    {
        t = transform;
        initScale = t.localScale;
    }

    public void OnPointerDown(PointerEventData data)
    {
        if (!interactable) return;
        inBounds = true;
        t!.localScale = initScale * PressedScale;
    }

    public void OnPointerUp(PointerEventData data)
    {
        if (!interactable) return;
        if (inBounds) OnPress();
        t!.localScale = initScale;
    }

    public void OnPointerExit(PointerEventData data)
    {
        if (interactable) inBounds = false;
    }

    public void Invoke()
    {
        if (!interactable) return;
        inBounds = true;
        OnPress();
        inBounds = false;
    }

    public void OnPress() => ButtonPress.Raise(this, onClick);
}

/// <summary>What a press of any of the game's buttons does: the click sound, then the listeners.</summary>
internal static class ButtonPress
{
    /// <summary>An error in a listener is logged with the button's name and goes no further: one broken handler must not take the frame down.</summary>
    public static void Raise(Component button, UiEvent onClick)
    {
        Sounds.Play(SoundCue.Click);
        try
        {
            onClick.Invoke();
        }
        catch (Exception e)
        {
            button.runtime.Log.Exception(e, $"Button '{button.sceneObject.name}' listener failed");
        }
    }
}
