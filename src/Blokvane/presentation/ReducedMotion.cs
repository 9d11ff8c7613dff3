namespace Tarn;

/// <summary>
/// The player's choice of calmer motion, kept in the settings store: off by default. When it is on the camera does
/// not shake, the finished picture is shown and put away by cuts instead of flights and swings, the confetti falls
/// slowly and sparsely, and a failure tints the screen softly instead of flashing it.
/// </summary>
public static class ReducedMotion
{
    public const string Key = "reduceMotion";

    /// <summary>Whether calmer motion is chosen; read when the game scene is built, changed by the settings panel.</summary>
    public static bool on { get; private set; }

    /// <summary>Reads the stored choice; a value that is neither 0 nor 1 is logged and left in the file, and motion stays full.</summary>
    public static void Apply(Runtime runtime) => on = StoredSwitch.Read(runtime, Key, false, "off", "on", "playing with full motion");

    /// <summary>Chooses calmer motion or full motion, and keeps the choice at once.</summary>
    public static void Set(Runtime runtime, bool reduce)
    {
        on = reduce;
        StoredSwitch.Write(runtime, Key, reduce, reduce ? "Reduced motion on." : "Reduced motion off.");
    }

    internal static void ResetStatics() => on = false;
}
