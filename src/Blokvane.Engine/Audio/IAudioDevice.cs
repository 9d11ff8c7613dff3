namespace Blokvane.Engine.Audio;

/// <summary>
/// Where sounds go: the window's audio device, a recorder in tests, or nothing. A device without sound output plays
/// nothing and raises no error; the game cannot tell it from a muted one.
/// </summary>
public interface IAudioDevice
{
    /// <summary>False when no sound can be heard (no audio device): every call then does nothing.</summary>
    bool isAvailable { get; }

    /// <summary>Prepares a clip for playing; a clip loaded before is not loaded again.</summary>
    void Load(SoundClip clip);

    /// <summary>Starts a loaded clip at a volume (0..1) and a pitch (1: as recorded), over whatever is playing.</summary>
    void Play(SoundClip clip, float volume, float pitch);

    /// <summary>The volume of everything, 0 silencing what is already playing.</summary>
    float masterVolume { get; set; }
}

/// <summary>No sound at all: a machine without an audio device, or a backend that has none.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public static readonly SilentAudioDevice instance = new();

    public bool isAvailable => false;

    public float masterVolume { get; set; } = 1f;

    public void Load(SoundClip clip) { }

    public void Play(SoundClip clip, float volume, float pitch) { }
}

/// <summary>One sound a device was asked to play.</summary>
public readonly record struct SoundPlay(string clip, float volume, float pitch);

/// <summary>The headless device: plays nothing, remembers every sound it was asked for, so tests can hear the game.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly HashSet<SoundClip> _loaded = new();

    public bool isAvailable => true;

    public float masterVolume { get; set; } = 1f;

    /// <summary>The sounds played, in order.</summary>
    public List<SoundPlay> played { get; } = new();

    public IReadOnlyCollection<SoundClip> loaded => _loaded;

    public void Load(SoundClip clip) => _loaded.Add(clip);

    public void Play(SoundClip clip, float volume, float pitch)
    {
        if (!_loaded.Contains(clip)) throw new InvalidOperationException($"Sound '{clip.name}' is played before it was loaded.");
        played.Add(new SoundPlay(clip.name, volume, pitch));
    }

    /// <summary>How often a clip was played.</summary>
    public int Count(string clip)
    {
        int n = 0;
        foreach (var p in played) if (p.clip == clip) n++;
        return n;
    }
}
