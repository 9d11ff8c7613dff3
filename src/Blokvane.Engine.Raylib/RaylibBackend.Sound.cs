using Blokvane.Engine.Audio;

namespace Blokvane.Engine.Raylib;

/// <summary>The window's sound device, opened with the first runtime that asks for it and closed with the window.</summary>
public sealed partial class RaylibBackend
{
    private RaylibAudio? _audio;

    public IAudioDevice audio => _audio ??= new RaylibAudio(_log);
}
