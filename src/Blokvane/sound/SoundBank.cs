using Blokvane.Engine.Audio;

namespace Tarn;

/// <summary>
/// The game's sounds, synthesised from oscillators and noise when first asked for: no sample files ship. Each recipe
/// is short and quiet enough to stand many repeats; the clips are the same on every run, and shared by every runtime
/// of the process because nothing ever changes them.
/// </summary>
public static class SoundBank
{
    private static readonly Lazy<IReadOnlyDictionary<SoundCue, SoundClip>> Clips = new(Build);

    /// <summary>Every cue's clip.</summary>
    public static IReadOnlyDictionary<SoundCue, SoundClip> clips => Clips.Value;

    public static SoundClip For(SoundCue cue) => Clips.Value[cue];

    private static Dictionary<SoundCue, SoundClip> Build() => new()
    {
        // A bright hiss over a falling blip: a blade going through.
        [SoundCue.Cut] = new Synth(0.09f)
            .Noise(0, 0.07f, 0.6f, brightness: 0.8f, decay: 0.018f)
            .Tone(0, 0.08f, 1100, 520, 0.7f, Wave.Triangle, decay: 0.03f)
            .Build("cut", 0.8f),
        // A soft round pop; the player pitches it up along a ripple.
        [SoundCue.Ripple] = new Synth(0.06f, seed: 7)
            .Tone(0, 0.06f, 620, 420, 0.8f, Wave.Sine, attack: 0.002f, decay: 0.02f)
            .Noise(0, 0.02f, 0.15f, brightness: 0.3f, decay: 0.006f)
            .Build("ripple", 0.5f),
        // A crunch and a buzz sliding down: the enemy is hit and the run is over. The buzz ends above 100 Hz, where a
        // laptop's small speakers still play it.
        [SoundCue.EnemyHit] = new Synth(0.6f, seed: 11)
            .Noise(0, 0.25f, 0.9f, brightness: 0.35f, decay: 0.07f)
            .Tone(0, 0.55f, 260, 110, 0.8f, Wave.Square, attack: 0.005f, decay: 0.18f)
            .Tone(0.02f, 0.5f, 390, 160, 0.35f, Wave.Saw, decay: 0.15f)
            .Build("enemy-hit", 0.85f),
        // An airy rise as the figure lifts off towards the picture.
        [SoundCue.StepFly] = new Synth(0.5f, seed: 23)
            .Noise(0, 0.5f, 0.35f, brightness: 0.12f, attack: 0.18f, decay: 0.25f)
            .Tone(0, 0.5f, 300, 900, 0.4f, Wave.Sine, attack: 0.15f, decay: 0.3f)
            .Build("step-fly", 0.5f),
        // Two bell tones a fifth apart: the figure sits in its nest.
        [SoundCue.StepComplete] = new Synth(0.7f)
            .Tone(0, 0.6f, 880, 880, 0.6f, Wave.Sine, decay: 0.22f)
            .Tone(0.09f, 0.6f, 1320, 1320, 0.5f, Wave.Sine, decay: 0.25f)
            .Tone(0.09f, 0.5f, 2640, 2640, 0.08f, Wave.Sine, decay: 0.1f)
            .Build("step-complete", 0.7f),
        // A rising major arpeggio that ends on a held chord.
        [SoundCue.LevelComplete] = Fanfare(),
        // A short tick under the finger.
        [SoundCue.Click] = new Synth(0.04f, seed: 31)
            .Tone(0, 0.035f, 1600, 1200, 0.6f, Wave.Sine, attack: 0.001f, decay: 0.012f)
            .Noise(0, 0.01f, 0.2f, brightness: 0.9f, decay: 0.003f)
            .Build("click", 0.5f),
        // A dry wood-block knock for each second of the continue offer.
        [SoundCue.CountdownTick] = new Synth(0.08f)
            .Tone(0, 0.08f, 840, 760, 0.8f, Wave.Triangle, attack: 0.001f, decay: 0.02f)
            .Build("countdown-tick", 0.55f),
        // A heavy knock with a little grit: the press hits the road. Its body is a falling tone of a few hundred
        // hertz, which small speakers play; the deep thump under it is only for those that reach so low.
        [SoundCue.PressLanding] = new Synth(0.3f, seed: 43)
            .Tone(0, 0.3f, 340, 150, 0.8f, Wave.Sine, attack: 0.002f, decay: 0.05f)
            .Tone(0, 0.3f, 110, 50, 0.35f, Wave.Sine, attack: 0.002f, decay: 0.08f)
            .Noise(0, 0.08f, 0.45f, brightness: 0.35f, decay: 0.025f)
            .Build("press-landing", 0.6f),
    };

    private static SoundClip Fanfare()
    {
        // C5 E5 G5, then C6 held over the chord.
        float[] notes = [523.25f, 659.25f, 783.99f];
        var s = new Synth(1.5f);
        for (int i = 0; i < notes.Length; i++)
            s.Tone(i * 0.12f, 0.3f, notes[i], notes[i], 0.5f, Wave.Triangle, attack: 0.004f, decay: 0.12f);
        float hold = notes.Length * 0.12f;
        s.Tone(hold, 1.1f, 1046.5f, 1046.5f, 0.5f, Wave.Triangle, attack: 0.006f, decay: 0.45f);
        foreach (var n in notes) s.Tone(hold, 1.1f, n, n, 0.22f, Wave.Sine, attack: 0.01f, decay: 0.5f);
        return s.Build("level-complete", 0.75f);
    }
}
