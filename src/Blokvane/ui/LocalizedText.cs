namespace Tarn;

/// <summary>A text element that shows one entry of <see cref="Texts"/> in the current language.</summary>
public sealed class LocalizedText : Component
{
    public TextId id;

    protected override void Awake() => Apply();

    /// <summary>Writes the entry into the text on the same object; its colour and fade are left alone.</summary>
    public void Apply()
    {
        if (GetComponent<Text>() is { } text) text.text = Texts.Get(id);
    }
}
