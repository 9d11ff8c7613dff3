using Blokvane.Engine;

namespace Tarn;

/// <summary>The boot scene's component: fixes the frame rate and moves on to the game scene after the splash.</summary>
public sealed class SceneTransmission : Component
{
    /// <summary>Game seconds the splash stays up.</summary>
    public const float SplashSeconds = 5f;

    protected override void Awake() => runtime.Time.targetFrameRate = 60;

    protected override void Start() => Invoke(() => runtime.LoadScene(Scenes.Game), SplashSeconds);
}
