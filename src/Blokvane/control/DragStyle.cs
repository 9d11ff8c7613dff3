namespace Tarn;

/// <summary>
/// How a dragged figure moves, the player's choice kept in the settings store. Smooth (the default) glides with the
/// pointer along the locked axis and settles onto a whole cell as soon as the pointer rests; by cells takes whole cells
/// only, each one closed with the same approach, as the touch game did. Both keep the axis lock, the limits, the
/// approach speed and the snap on release.
/// </summary>
public static class DragStyle
{
    public const string Key = "smoothDrag";

    /// <summary>Whether the figure glides with the pointer; read when the game scene is built, changed by the settings panel.</summary>
    public static bool smooth { get; private set; } = true;

    /// <summary>Reads the stored choice; a value that is neither 0 nor 1 is logged and left in the file, and the drag stays smooth.</summary>
    public static void Apply(Runtime runtime) => smooth = StoredSwitch.Read(runtime, Key, true, "by cells", "smooth", "dragging smoothly");

    /// <summary>Chooses the smooth drag or the drag by cells, and keeps the choice at once.</summary>
    public static void Set(Runtime runtime, bool glide)
    {
        smooth = glide;
        StoredSwitch.Write(runtime, Key, glide, glide ? "Smooth drag." : "Drag by cells.");
    }

    /// <summary>Chooses the style for this run only, without keeping it (tests and benches).</summary>
    internal static void Use(bool glide) => smooth = glide;

    internal static void ResetStatics() => smooth = true;
}
