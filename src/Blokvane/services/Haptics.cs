using Blokvane.Engine;

namespace Tarn;

/// <summary>The vibration patterns the game asks for.</summary>
public enum HapticPreset
{
    /// <summary>A run failed.</summary>
    Failure,
    /// <summary>A step landed in the picture.</summary>
    Success,
    /// <summary>A friend block was cut.</summary>
    LightImpact,
}

/// <summary>The device's vibration.</summary>
public interface IHaptics
{
    /// <summary>Called once when the game controller is created, with it as host.</summary>
    void Initialize(Component host);

    /// <summary>A vibration even when the device's own haptic setting would suppress it.</summary>
    void Vibrate(HapticPreset preset);
}

/// <summary>
/// The desktop has no rumble the game can reach (the window library's gamepad rumble does nothing there), so each
/// request is only written to the log, where tests and players can see when feedback would have come.
/// </summary>
public sealed class DesktopHaptics(EngineLog log) : IHaptics
{
    public bool initialized { get; private set; }

    public void Initialize(Component host)
    {
        initialized = true;
        log.Info($"Haptics: no vibration on this device; requests are logged (host {host.sceneObject.name}).");
    }

    /// <summary>Light pulses come with every destroyed block, so they are counted rather than logged.</summary>
    public long lightPulses { get; private set; }

    public void Vibrate(HapticPreset preset)
    {
        if (preset == HapticPreset.LightImpact)
        {
            lightPulses++;
            return;
        }
        log.Info($"Haptics: {preset} pulse.");
    }
}

/// <summary>The haptics in use; chosen at boot, replaceable by tests.</summary>
public static class Haptics
{
    private static IHaptics? _provider;

    /// <summary>The desktop implementation on the booted game's log unless another was set.</summary>
    public static IHaptics provider
    {
        get => _provider ??= new DesktopHaptics(GameServices.required.log);
        set => _provider = value;
    }

    internal static void ResetStatics() => _provider = null;
}
