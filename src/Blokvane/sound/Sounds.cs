namespace Tarn;

/// <summary>The game's way to its sounds: the player of the booted game scene, or silence before there is one.</summary>
public static class Sounds
{
    public static SoundPlayer? player;

    public static void Play(SoundCue cue, float pitch = 1f) => player?.Play(cue, pitch);

    /// <summary>A block went off: a cut when a contact did it, a ripple pop when a delayed explosion did.</summary>
    public static void Impact() => player?.Impact();

    internal static void ResetStatics() => player = null;
}

/// <summary>
/// Plays the cues on the runtime's sound device. Cues that come in crowds are thinned in real time: a ripple through
/// forty blocks sounds as a quick rising run of pops, not forty at once, and presses landing together thud once.
/// </summary>
public sealed class SoundPlayer
{
    /// <summary>Closest two cuts may sound; a saw through a row of friends still ticks along with it.</summary>
    public const double CutGap = 0.045;

    /// <summary>Closest two ripple pops may sound: the ripple spreads a cell every 0.02 s, so about every other cell pops.</summary>
    public const double RippleGap = 0.03;

    /// <summary>A ripple's run of pops starts again at the bottom after this much quiet.</summary>
    public const double RippleRunEnds = 0.25;

    /// <summary>Each pop of a run sounds a little higher, up to this pitch.</summary>
    public const float RipplePitchStep = 0.035f;

    public const float RippleMaxPitch = 1.7f;

    private const double PressGap = 0.1;

    private static readonly float[] CutPitches = [1f, 1.07f, 0.94f];

    private readonly Runtime _runtime;
    private readonly double[] _last;
    private int _cuts;
    private int _rippleRun;

    public SoundPlayer(Runtime runtime)
    {
        _runtime = runtime;
        _last = new double[Enum.GetValues<SoundCue>().Length];
        Array.Fill(_last, double.NegativeInfinity);
        foreach (var clip in SoundBank.clips.Values) runtime.Audio.Load(clip);
    }

    /// <summary>The lowest pitch a cue is ever played at: cuts vary a little either way, the rest only go up.</summary>
    public static float LowestPitch(SoundCue cue) => cue == SoundCue.Cut ? CutPitches.Min() : 1f;

    /// <summary>The frame in which the sound director's per-frame call last ran.</summary>
    internal long directorFrame = -1;

    /// <summary>Sounds left out by the thinning, for tests and the curious.</summary>
    public long thinned { get; private set; }

    public void Play(SoundCue cue, float pitch = 1f)
    {
        double now = _runtime.Time.realtimeAsDouble;
        float volume = 1f;
        switch (cue)
        {
            case SoundCue.Cut:
                if (!Due(cue, now, CutGap)) return;
                pitch *= CutPitches[_cuts++ % CutPitches.Length];
                break;
            case SoundCue.Ripple:
                if (now - _last[(int)cue] > RippleRunEnds) _rippleRun = 0;
                if (!Due(cue, now, RippleGap)) return;
                pitch *= Math.Min(RippleMaxPitch, 1f + (RipplePitchStep * _rippleRun++));
                volume = 0.8f;
                break;
            case SoundCue.PressLanding:
                if (!Due(cue, now, PressGap)) return;
                volume = 0.7f;
                break;
        }
        _last[(int)cue] = now;
        _runtime.Audio.Play(SoundBank.For(cue), volume, pitch);
    }

    /// <summary>
    /// A light impact. Cuts come from destructor contacts in the physics step, before the per-frame calls; the ripple's
    /// delayed explosions come from tasks, after them. The director marks the per-frame calls, so which side of that mark
    /// the impact falls on tells the two apart.
    /// </summary>
    public void Impact() => Play(directorFrame == _runtime.Time.frameCount ? SoundCue.Ripple : SoundCue.Cut);

    private bool Due(SoundCue cue, double now, double gap)
    {
        if (now - _last[(int)cue] >= gap) return true;
        thinned++;
        return false;
    }
}
