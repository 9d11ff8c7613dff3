using Blokvane.Engine;
using Blokvane.Engine.UI;

namespace Tarn;

/// <summary>
/// Runs a panel's fades on the panel itself. Put on a panel that is used while the game stands still (the pause panel,
/// the settings it opens), together with <see cref="RunWhilePaused"/>, so its fades and its buttons work during the pause.
/// </summary>
public sealed class PanelTaskRunner : Component
{
}

/// <summary>
/// The ring behind a button that has the keyboard's focus: a slightly larger pill in the accent colour, drawn just
/// before the button so the button sits on it. Panel toggles leave it alone; the key navigation shows and hides it.
/// </summary>
public sealed class FocusHalo : Component
{
    /// <summary>The halo is this much larger than its button on each axis, in canvas units.</summary>
    public const float Margin = 28f;

    public CustomButton? button;

    /// <summary>Shows the halo at the alpha of its button's look, so it fades in and out with the panel.</summary>
    public void Show()
    {
        if (GetComponent<Image>() is not { } image) return;
        float alpha = 1f;
        if (button?.GetComponent<Image>() is { } look) alpha = look.color.a;
        else if (button?.GetComponentInChildren<Text>() is { } label) alpha = label.color.a;
        sceneObject.SetActive(alpha > 0);
        image.color = image.color.WithAlpha(alpha);
    }

    public void Hide() => sceneObject.SetActive(false);
}
