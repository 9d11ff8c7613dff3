namespace Blokvane.Engine.Audio;

/// <summary>A short mono sound held in memory: samples from −1 to 1 at a sample rate. Devices load it once.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, float[] samples, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "A sample rate must be above 0.");
        this.name = name;
        this.samples = samples;
        this.sampleRate = sampleRate;
    }

    public string name { get; }

    public float[] samples { get; }

    public int sampleRate { get; }

    /// <summary>Length in seconds.</summary>
    public float duration => (float)samples.Length / sampleRate;

    /// <summary>The largest absolute sample: 1 or less for a clip that does not clip.</summary>
    public float peak
    {
        get
        {
            float p = 0;
            foreach (var s in samples) p = MathF.Max(p, MathF.Abs(s));
            return p;
        }
    }

    public override string ToString() => name;
}
