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
/// The desktop's haptics: each pattern becomes its sound (a cut or a ripple pop, the enemy hit, the step landing in the
/// picture) and, while a gamepad is connected, a rumble of matching strength where the window library has one.
/// Failure and success are logged, so players and tests can see when feedback came.
/// </summary>
public sealed class DesktopHaptics(EngineLog log) : IHaptics
{
    private Runtime? _runtime;
    private double _lastLightRumble = double.NegativeInfinity;

    public bool initialized { get; private set; }

    public void Initialize(Component host)
    {
        initialized = true;
        _runtime = host.runtime;
        log.Info($"Haptics: sound cues, and rumble on a connected gamepad (host {host.sceneObject.name}).");
    }

    /// <summary>Light pulses come with every destroyed block, so they are counted rather than logged.</summary>
    public long lightPulses { get; private set; }

    public void Vibrate(HapticPreset preset)
    {
        switch (preset)
        {
            case HapticPreset.LightImpact:
                lightPulses++;
                Sounds.Impact();
                // A ripple of forty blocks is one buzz, not forty.
                if (_runtime is { } rt && rt.Time.realtimeAsDouble - _lastLightRumble >= 0.08)
                {
                    _lastLightRumble = rt.Time.realtimeAsDouble;
                    Rumble(0.25f, 0.05f);
                }
                return;
            case HapticPreset.Failure:
                Sounds.Play(SoundCue.EnemyHit);
                Rumble(0.9f, 0.4f);
                break;
            case HapticPreset.Success:
                Sounds.Play(SoundCue.StepComplete);
                Rumble(0.45f, 0.15f);
                break;
        }
        log.Info($"Haptics: {preset} pulse.");
    }

    private void Rumble(float strength, float seconds)
    {
        var rt = _runtime ?? GameServices.runtime;
        if (rt is not null && rt.Keys.gamepadConnected) rt.backend.RumbleGamepad(strength, seconds);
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
