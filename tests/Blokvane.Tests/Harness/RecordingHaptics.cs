using Blokvane.Engine;
using Tarn;

namespace Blokvane.Tests;

/// <summary>Remembers what the game asked the haptics for.</summary>
public sealed class RecordingHaptics : IHaptics
{
    public Component? host { get; private set; }

    public List<HapticPreset> pulses { get; } = new();

    public void Initialize(Component host) => this.host = host;

    public void Vibrate(HapticPreset preset) => pulses.Add(preset);
}
