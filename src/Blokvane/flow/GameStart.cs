namespace Tarn;

/// <summary>
/// What every boot does before the first scene is built: statics back to their initial values, the services
/// attached, and the remote configuration started from its shipped defaults and the values activated last time.
/// </summary>
public static class GameStart
{
    public static void Prepare(Runtime runtime)
    {
        GameStatics.ResetAll();
        GameServices.Attach(runtime);
        RemoteConfig.Start(runtime);
    }
}
