namespace Tarn;

// Entry points of the game flow that the board and the destructors call; the flow fills them in.
public sealed partial class GameManager
{
    public void OnStepCompleted() { IsPlaying = false; }

    public void EndGame() { IsPlaying = false; }
}

/// <summary>Haptic pulses; the desktop has no rumble, so they are only counted.</summary>
public static class Haptics
{
    public static IHapticsPending Current { get; set; } = new NoHaptics();

    public interface IHapticsPending
    {
        void LightImpact();
    }

    private sealed class NoHaptics : IHapticsPending
    {
        public void LightImpact() { }
    }
}
