using Blokvane.Engine.Audio;

namespace Blokvane.Engine.Tests;

/// <summary>The headless audio device hears a whole session and stays small: a window of recent sounds and a count per clip.</summary>
public sealed class RecordingAudioTests
{
    [Fact]
    public void A_long_session_keeps_a_bounded_window_of_recent_sounds_and_every_count()
    {
        var device = new RecordingAudioDevice();
        var cut = new SoundClip("cut", [0f], 44100);
        var tick = new SoundClip("tick", [0f], 44100);
        device.Load(cut);
        device.Load(tick);

        // A ten-minute headless demo plays sounds by the hundred thousand.
        const int plays = 250_000;
        for (int i = 0; i < plays; i++) device.Play(i % 5 == 0 ? tick : cut, i / (float)plays, 1f);

        Assert.Equal(RecordingAudioDevice.KeptPlays, device.played.Count);
        Assert.Equal(plays, device.totalPlayed);
        Assert.Equal(plays / 5, device.Count("tick"));
        Assert.Equal(plays - (plays / 5), device.Count("cut"));
        // The window holds the latest sounds, oldest first.
        Assert.Equal((plays - 1) / (float)plays, device.played[^1].volume);
        Assert.Equal((plays - RecordingAudioDevice.KeptPlays) / (float)plays, device.played[0].volume);
        Assert.Equal(device.played.Select(p => p.volume).Order(), device.played.Select(p => p.volume));

        device.Clear();
        Assert.Empty(device.played);
        Assert.Equal(0, device.Count("cut"));
        device.Play(cut, 1f, 1f);
        Assert.Equal("cut", Assert.Single(device.played).clip);
        Assert.Equal(1, device.Count("cut"));
    }
}
