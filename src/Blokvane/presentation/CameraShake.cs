namespace Tarn;

/// <summary>Shapes of camera shake the game asks for.</summary>
public enum ShakePreset
{
    /// <summary>A short, sharp knock that dies away: a run failed.</summary>
    Bump,
}

/// <summary>Shakes the camera.</summary>
public interface ICameraShake
{
    void Shake(ShakePreset preset);

    /// <summary>Stops every running shake at once and puts the camera back.</summary>
    void ClearShakes();

    int runningShakes { get; }
}

/// <summary>The camera shake of the scene: the <see cref="CameraShaker"/> on the camera rig, once there is one.</summary>
public static class CameraShake
{
    public static ICameraShake? current;

    public static void Shake(ShakePreset preset) => current?.Shake(preset);

    public static void ClearShakes() => current?.ClearShakes();

    internal static void ResetStatics() => current = null;
}
