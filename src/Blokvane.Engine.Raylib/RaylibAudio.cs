using System.Runtime.InteropServices;
using Blokvane.Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Blokvane.Engine.Raylib;

/// <summary>
/// Sound through Raylib's audio device. Each clip becomes a sound with a few aliases sharing its samples, so one clip
/// can overlap itself (a ripple of pops) without cutting its earlier play short. Without a device (no sound card, CI)
/// everything is silent and the log says so once.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    /// <summary>Plays of one clip that can sound at once; a fifth starts over the oldest.</summary>
    private const int Voices = 4;

    private readonly Dictionary<SoundClip, Voice> _voices = new();
    private float _master = 1f;
    private bool _open;

    public RaylibAudio(EngineLog log)
    {
        // Raylib reports a missing device in several lines of its own, and ALSA prints its own straight to the
        // terminal; one line of ours says it all.
        QuietAlsa();
        RaylibLog.Detach();
        try
        {
            RL.InitAudioDevice();
            _open = RL.IsAudioDeviceReady();
        }
        finally
        {
            RaylibLog.Attach(log);
        }
        if (_open) log.Info("Audio device open.");
        else log.Info("No audio device: the game runs silent.");
    }

    public bool isAvailable => _open;

    private static bool s_alsaQuiet;

    /// <summary>Sends ALSA's error lines (a machine without a sound card has many) nowhere, where ALSA is used.</summary>
    private static void QuietAlsa()
    {
        if (s_alsaQuiet || !OperatingSystem.IsLinux()) return;
        s_alsaQuiet = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&IgnoreAlsa);
    }

    // ALSA's handler takes a printf format and its arguments; the arguments are never read, so they may be left off.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void IgnoreAlsa(sbyte* file, int line, sbyte* function, int err, sbyte* format) { }

    public float masterVolume
    {
        get => _master;
        set
        {
            _master = value;
            if (_open) RL.SetMasterVolume(value);
        }
    }

    public void Load(SoundClip clip)
    {
        if (!_open || _voices.ContainsKey(clip)) return;
        var pcm = (short*)NativeMemory.Alloc((nuint)clip.samples.Length, sizeof(short));
        try
        {
            for (int i = 0; i < clip.samples.Length; i++) pcm[i] = (short)(Math.Clamp(clip.samples[i], -1f, 1f) * short.MaxValue);
            var wave = new Raylib_cs.Wave
            {
                SampleCount = (uint)clip.samples.Length,
                SampleRate = (uint)clip.sampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = pcm,
            };
            // The sound copies the samples into its own buffer.
            var sound = RL.LoadSoundFromWave(wave);
            var voice = new Voice(sound);
            for (int i = 1; i < Voices; i++) voice.sounds[i] = RL.LoadSoundAlias(sound);
            _voices[clip] = voice;
        }
        finally
        {
            NativeMemory.Free(pcm);
        }
    }

    public void Play(SoundClip clip, float volume, float pitch)
    {
        if (!_open || !_voices.TryGetValue(clip, out var voice)) return;
        var sound = voice.sounds[voice.next];
        voice.next = (voice.next + 1) % Voices;
        RL.StopSound(sound);
        RL.SetSoundVolume(sound, volume);
        RL.SetSoundPitch(sound, pitch);
        RL.PlaySound(sound);
    }

    public void Dispose()
    {
        if (!_open) return;
        foreach (var voice in _voices.Values)
        {
            for (int i = 1; i < Voices; i++) RL.UnloadSoundAlias(voice.sounds[i]);
            RL.UnloadSound(voice.sounds[0]);
        }
        _voices.Clear();
        RL.CloseAudioDevice();
        _open = false;
    }

    private sealed class Voice(Sound first)
    {
        public readonly Sound[] sounds = [first, default, default, default];
        public int next;
    }
}
