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

/// <summary>
/// The headless device: plays nothing, and keeps what it was asked to play so tests can hear the game: the most
/// recent <see cref="KeptPlays"/> sounds in order, and how often each clip was played. Both stay small however long
/// a session runs (a headless demo plays hundreds of thousands of sounds an hour).
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    /// <summary>Sounds kept in order: far more than any test listens to in one go.</summary>
    public const int KeptPlays = 4096;

    private readonly HashSet<SoundClip> _loaded = new();
    private readonly Dictionary<string, long> _counts = new(StringComparer.Ordinal);

    public bool isAvailable => true;

    public float masterVolume { get; set; } = 1f;

    /// <summary>The most recent sounds played, oldest first.</summary>
    public RecentSounds played { get; } = new(KeptPlays);

    /// <summary>Every sound played since the start or the last <see cref="Clear"/>, the ones no longer kept included.</summary>
    public long totalPlayed { get; private set; }

    public IReadOnlyCollection<SoundClip> loaded => _loaded;

    public void Load(SoundClip clip) => _loaded.Add(clip);

    public void Play(SoundClip clip, float volume, float pitch)
    {
        if (!_loaded.Contains(clip)) throw new InvalidOperationException($"Sound '{clip.name}' is played before it was loaded.");
        played.Add(new SoundPlay(clip.name, volume, pitch));
        _counts[clip.name] = _counts.GetValueOrDefault(clip.name) + 1;
        totalPlayed++;
    }

    /// <summary>How often a clip was played since the start or the last <see cref="Clear"/>.</summary>
    public int Count(string clip) => (int)Math.Min(int.MaxValue, _counts.GetValueOrDefault(clip));

    /// <summary>Forgets what was played, so a test hears only what comes after.</summary>
    public void Clear()
    {
        played.Clear();
        _counts.Clear();
        totalPlayed = 0;
    }
}

/// <summary>The last sounds played, oldest first, in a ring of fixed size.</summary>
public sealed class RecentSounds(int capacity) : IReadOnlyList<SoundPlay>
{
    private readonly SoundPlay[] _ring = new SoundPlay[capacity];
    private int _start;

    public int Count { get; private set; }

    public SoundPlay this[int index] => (uint)index < (uint)Count ? _ring[(_start + index) % _ring.Length] : throw new ArgumentOutOfRangeException(nameof(index));

    internal void Add(SoundPlay play)
    {
        if (Count < _ring.Length)
        {
            _ring[(_start + Count) % _ring.Length] = play;
            Count++;
            return;
        }
        _ring[_start] = play;
        _start = (_start + 1) % _ring.Length;
    }

    internal void Clear()
    {
        _start = 0;
        Count = 0;
    }

    public IEnumerator<SoundPlay> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return this[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
