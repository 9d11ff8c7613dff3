namespace Tarn;

/// <summary>
/// How the keys work a panel: its buttons in focus order, the main one (Enter, Space, gamepad A when nothing else has
/// the focus) and the secondary one (Backspace, Escape, gamepad B), or a back action of its own.
/// </summary>
public sealed class PanelKeys : Component
{
    public readonly List<CustomButton> buttons = new();
    public CustomButton? main;
    public CustomButton? back;
    public Action? backAction;

    /// <summary>Open and taking presses: switched on, and its main button (when it has one) enabled by the panel's toggle.</summary>
    public bool isLive => sceneObject.activeInHierarchy && (main is null || main.enabled);

    public PanelKeys Add(params CustomButton[] focusOrder)
    {
        buttons.AddRange(focusOrder);
        return this;
    }
}
