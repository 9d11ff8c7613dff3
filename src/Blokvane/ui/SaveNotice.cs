using System.Numerics;
using Blokvane.Engine;

namespace Tarn;

/// <summary>
/// A line under the level plate while the session saves nothing (a data folder that cannot be written, a settings file
/// that cannot be read): a player who plays on should know the progress goes when the game closes. The reason itself
/// is in the log.
/// </summary>
public sealed class SaveNotice : Component
{
    /// <summary>Places the notice on the HUD; it shows itself only when the settings say nothing is kept.</summary>
    public static SaveNotice Build(Runtime runtime, Transform hud)
    {
        var plate = UiKit.Element(runtime, "SaveNotice", hud, new Vector2(0.5f, 1f), new Vector2(940, 76), new Vector2(0, -210));
        UiKit.AddImage(plate, UiSprites.Pill, UiKit.Ink).raycastTarget = false;
        UiKit.Label(runtime, "Text", plate.transform, new Vector2(0.5f, 0.5f), new Vector2(900, 76), Vector2.Zero, TextId.NotSaving, 38, UiKit.Accent, bold: true);
        return plate.AddComponent<SaveNotice>();
    }

    protected override void Start()
    {
        var reason = runtime.services.settings.notSavingReason;
        sceneObject.SetActive(reason is not null);
    }
}
