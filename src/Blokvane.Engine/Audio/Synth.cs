namespace Blokvane.Engine.Audio;

/// <summary>The shape of an oscillator's wave.</summary>
public enum Wave
{
    Sine,
    Triangle,
    Square,
    Saw,
}

/// <summary>
/// Builds short sounds from oscillators and noise, each shaped by an attack and an exponential decay, mixed into one
/// buffer. Noise comes from a seeded generator, so the same recipe always gives the same samples.
/// </summary>
public sealed class Synth
{
    public const int DefaultSampleRate = 44100;

    private readonly float[] _buffer;
    private uint _noise;

    public Synth(float seconds, int sampleRate = DefaultSampleRate, uint seed = 0x9E3779B9u)
    {
        this.sampleRate = sampleRate;
        _buffer = new float[Math.Max(1, (int)MathF.Ceiling(seconds * sampleRate))];
        _noise = seed == 0 ? 1u : seed;
    }

    public int sampleRate { get; }

    /// <summary>
    /// Adds a tone from <paramref name="start"/> for <paramref name="length"/> seconds, gliding exponentially from one
    /// frequency to another; it rises over <paramref name="attack"/> seconds and then decays by <paramref name="decay"/>
    /// (the time it takes to fall to about a third).
    /// </summary>
    public Synth Tone(float start, float length, float fromHz, float toHz, float amplitude, Wave wave = Wave.Sine, float attack = 0.003f, float decay = 0.1f)
    {
        int first = (int)(start * sampleRate), count = (int)(length * sampleRate);
        double phase = 0;
        for (int i = 0; i < count && first + i < _buffer.Length; i++)
        {
            float t = (float)i / sampleRate;
            float u = count > 1 ? (float)i / (count - 1) : 0;
            double hz = fromHz * Math.Pow(toHz / fromHz, u);
            phase += hz / sampleRate;
            float p = (float)(phase - Math.Floor(phase));
            float v = wave switch
            {
                Wave.Sine => MathF.Sin(p * MathF.Tau),
                Wave.Triangle => 1 - (4 * MathF.Abs(p - 0.5f)),
                Wave.Square => p < 0.5f ? 0.7f : -0.7f,
                _ => (2 * p) - 1,
            };
            _buffer[first + i] += v * amplitude * Envelope(t, length, attack, decay);
        }
        return this;
    }

    /// <summary>Adds noise through a one-pole low-pass (<paramref name="brightness"/> 0..1: 1 lets everything through).</summary>
    public Synth Noise(float start, float length, float amplitude, float brightness = 0.5f, float attack = 0.001f, float decay = 0.05f)
    {
        int first = (int)(start * sampleRate), count = (int)(length * sampleRate);
        float low = 0, k = Math.Clamp(brightness, 0.001f, 1f);
        for (int i = 0; i < count && first + i < _buffer.Length; i++)
        {
            _noise ^= _noise << 13;
            _noise ^= _noise >> 17;
            _noise ^= _noise << 5;
            float white = ((_noise & 0xFFFFFF) / (float)0x800000) - 1f;
            low += k * (white - low);
            _buffer[first + i] += low * amplitude * Envelope((float)i / sampleRate, length, attack, decay);
        }
        return this;
    }

    private static float Envelope(float t, float length, float attack, float decay)
    {
        float rise = attack > 0 ? Math.Min(1f, t / attack) : 1f;
        float fall = decay > 0 ? MathF.Exp(-t / decay) : 1f;
        // The last few milliseconds fade to zero, so a cut-off tone does not click.
        float tail = Math.Min(1f, (length - t) / 0.004f);
        return rise * fall * Math.Max(0f, tail);
    }

    /// <summary>The mixed samples, scaled so the loudest one is <paramref name="peak"/>, as a named clip.</summary>
    public SoundClip Build(string name, float peak = 0.9f)
    {
        float max = 0;
        foreach (var s in _buffer) max = MathF.Max(max, MathF.Abs(s));
        var samples = (float[])_buffer.Clone();
        if (max > 0)
        {
            float gain = peak / max;
            for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
        }
        return new SoundClip(name, samples, sampleRate);
    }
}
