namespace Tarn;

/// <summary>
/// The one reset point for the game's static state: every class that keeps statics puts them back here, so a boot
/// (and each test) starts like a fresh process.
/// </summary>
public static class GameStatics
{
    private static readonly List<Action> Resets = new();

    /// <summary>Puts every static back to its initial value.</summary>
    public static void ResetAll()
    {
        RegisterAll();
        foreach (var reset in Resets) reset();
    }

    private static void RegisterAll()
    {
        if (Resets.Count > 0) return;
        // A class that keeps statics adds its reset here.
        Resets.Add(GameManager.ResetStatics);
        Resets.Add(LevelGenerator.ResetStatics);
        Resets.Add(RemoteValues.ResetStatics);
        Resets.Add(BuildManager.ResetStatics);
        Resets.Add(TesterSettings.ResetStatics);
        Resets.Add(ObjectPool.ResetStatics);
        Resets.Add(ContactAnalyzer.ResetStatics);
        Resets.Add(ParticleController.ResetStatics);
        Resets.Add(LevelGenerator.ResetTableStatics);
        Resets.Add(RemoteConfig.ResetStatics);
        Resets.Add(GameServices.ResetStatics);
        Resets.Add(Haptics.ResetStatics);
        Resets.Add(CameraShake.ResetStatics);
        Resets.Add(ReducedMotion.ResetStatics);
        Resets.Add(DragStyle.ResetStatics);
        Resets.Add(Log.ResetStatics);
        Resets.Add(DestructorRaycaster.ResetStatics);
        Resets.Add(AnalyticsManager.ResetStatics);
        Resets.Add(AttributionManager.ResetStatics);
        Resets.Add(AdManager.ResetStatics);
        Resets.Add(SocialManager.ResetStatics);
        Resets.Add(RateManager.ResetStatics);
        Resets.Add(Sounds.ResetStatics);
        Resets.Add(Texts.ResetStatics);
        Resets.Add(DestructorKinds.ResetStatics);
    }
}
