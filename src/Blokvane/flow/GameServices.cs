namespace Tarn;

/// <summary>
/// The platform services of the running game, for the static parts (remote values, level tables, logging) that have
/// no component of their own to reach the runtime through. Attached once per boot.
/// </summary>
public static class GameServices
{
    public static PlatformServices? current;

    public static Runtime? runtime;

    public static PlatformServices required =>
        current ?? throw new InvalidOperationException("The game's services are used before the game has booted.");

    public static void Attach(Runtime rt)
    {
        runtime = rt;
        current = rt.services;
    }

    internal static void ResetStatics()
    {
        current = null;
        runtime = null;
    }
}
