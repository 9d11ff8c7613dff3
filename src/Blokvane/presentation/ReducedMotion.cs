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
    public static void Apply(Runtime runtime)
    {
        int stored = runtime.services.settings.GetInt(Key, 0);
        if (stored is not (0 or 1))
        {
            runtime.Log.Error($"Settings key \"{Key}\" holds {stored}, which is neither 0 (off) nor 1 (on); playing with full motion until it is chosen again.");
            stored = 0;
        }
        on = stored == 1;
    }

    /// <summary>Chooses calmer motion or full motion, and keeps the choice at once.</summary>
    public static void Set(Runtime runtime, bool reduce)
    {
        on = reduce;
        runtime.services.settings.SetInt(Key, reduce ? 1 : 0);
        runtime.Log.Info(reduce ? "Reduced motion on." : "Reduced motion off.");
    }

    internal static void ResetStatics() => on = false;
}
