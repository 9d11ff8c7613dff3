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

    /// <summary>
    /// Prepares a boot straight into the game scene on one level, as a save whose level order names only that level
    /// starts it (the tutorial as a first start does): for tools and tests that draw a level.
    /// </summary>
    public static void IntoLevel(Runtime runtime, string level)
    {
        Prepare(runtime);
        if (level != LevelSet.Tutorial)
        {
            runtime.services.settings.SetInt("level", 0);
            runtime.services.settings.SetString("level_order", level);
        }
        Scenes.Register(runtime);
        runtime.LoadSceneNow(Scenes.Game);
    }
}
