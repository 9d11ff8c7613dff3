namespace Blokvane.Engine.Audio;

/// <summary>
/// The runtime's sound: a volume and a mute the game sets, and the window's focus, which the runtime reports every
/// frame. While muted, at volume 0 or without focus nothing new is played and the device's master volume is 0, so what
/// was playing falls silent too; it comes back with the focus.
/// </summary>
public sealed class AudioSystem
{
    private float _volume = 1f;
    private bool _muted;
    private bool _focused = true;

    internal AudioSystem(IAudioDevice device)
    {
        this.device = device;
        Apply();
    }

    public IAudioDevice device { get; }

    /// <summary>Whether sound can be heard on this machine at all.</summary>
    public bool isAvailable => device.isAvailable;

    /// <summary>0..1; values outside are clamped.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            Apply();
        }
    }

    public bool muted
    {
        get => _muted;
        set
        {
            _muted = value;
            Apply();
        }
    }

    /// <summary>Whether the window has the focus, as the backend said at the start of this frame.</summary>
    public bool focused => _focused;

    /// <summary>Whether a sound played now would be heard.</summary>
    public bool audible => device.isAvailable && !_muted && _focused && _volume > 0;

    public void Load(SoundClip clip) => device.Load(clip);

    /// <summary>Plays a loaded clip unless sound is off; true when it was handed to the device.</summary>
    public bool Play(SoundClip clip, float volume = 1f, float pitch = 1f)
    {
        if (!audible) return false;
        device.Play(clip, Math.Clamp(volume, 0f, 1f), pitch > 0 ? pitch : 1f);
        return true;
    }

    internal void OnFrame(bool hasFocus)
    {
        if (hasFocus == _focused) return;
        _focused = hasFocus;
        Apply();
    }

    private void Apply() => device.masterVolume = _muted || !_focused ? 0f : _volume;
}
