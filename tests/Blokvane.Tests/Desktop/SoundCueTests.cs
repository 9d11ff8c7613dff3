using Blokvane.Engine;
using Blokvane.Engine.Audio;
using Tarn;

namespace Blokvane.Tests.Desktop;

/// <summary>The sounds of the real game, heard through the headless backend's recorder.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class SoundCueTests : IDisposable
{
    private readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    private RecordingAudioDevice Audio => _game.host.backend.recordedAudio;

    private void Boot(Action? before = null)
    {
        _game.BootGameScene(before);
        _game.RunFrames(5);
    }

    /// <summary>Taps right until the tutorial's friends are all cut (its saw stands to the right of the figure).</summary>
    private void CutTheTutorialWithKeys()
    {
        for (int i = 0; i < 12 && LevelGenerator.friends.Count > 0; i++)
        {
            _game.host.TapKey(Key.Right);
            _game.RunFrames(20);
        }
    }

    [Fact]
    public void The_tutorial_played_through_sounds_its_cuts_then_the_flight_the_landing_and_the_fanfare_in_that_order()
    {
        Boot();
        Audio.Clear();
        CutTheTutorialWithKeys();
        Assert.Empty(LevelGenerator.friends);
        _game.RunSeconds(3);
        var order = Audio.played.Select(p => p.clip).Where(c => c != "press-landing").Distinct().ToList();
        Assert.Equal(["cut", "step-fly", "step-complete", "level-complete"], order.Where(c => c != "ripple").ToList());
        // The flight starts when the last friend goes; the landing comes with the success pulse, once.
        Assert.Equal(1, Audio.Count("step-fly"));
        Assert.Equal(1, Audio.Count("step-complete"));
        Assert.Equal(1, Audio.Count("level-complete"));
        Assert.Equal(0, Audio.Count("enemy-hit"));
    }

    [Fact]
    public void The_enemy_hit_sounds_at_the_failure_and_nothing_of_a_completed_step_follows()
    {
        Boot();
        // Up two cells, then into the saw: the enemy column meets it.
        _game.host.TapKey(Key.Up);
        _game.RunFrames(20);
        _game.host.TapKey(Key.Up);
        _game.RunFrames(20);
        Audio.Clear();
        for (int i = 0; i < 8 && GameManager.IsPlaying; i++)
        {
            _game.host.TapKey(Key.Right);
            _game.RunFrames(20);
        }
        Assert.False(GameManager.IsPlaying);
        Assert.Equal(1, Audio.Count("enemy-hit"));
        _game.RunSeconds(1);
        Assert.Equal(0, Audio.Count("step-complete"));
        Assert.Equal(0, Audio.Count("level-complete"));
    }

    [Fact]
    public void Muted_or_without_the_window_focus_the_game_plays_nothing_and_M_brings_the_sound_back()
    {
        Boot();
        _game.host.TapKey(Key.M);
        Assert.True(_game.runtime.Audio.muted);
        Assert.Equal(1, _game.settings.GetInt(DesktopPrefs.MutedKey));
        Audio.Clear();
        CutTheTutorialWithKeys();
        Assert.Empty(Audio.played);

        _game.host.TapKey(Key.M);
        Assert.False(_game.runtime.Audio.muted);
        Assert.Equal(1f, Audio.masterVolume * 100 / DesktopPrefs.DefaultVolume, 3);
        _game.host.backend.hasFocus = false;
        _game.RunFrames(1);
        Assert.Equal(0f, Audio.masterVolume);
        Assert.False(_game.runtime.Audio.audible);
        _game.host.backend.hasFocus = true;
        _game.RunFrames(1);
        Assert.True(_game.runtime.Audio.audible);
    }

    [Fact]
    public void The_stored_volume_and_mute_are_applied_at_boot()
    {
        Boot(() =>
        {
            _game.settings.SetInt(DesktopPrefs.VolumeKey, 30);
            _game.settings.SetInt(DesktopPrefs.MutedKey, 1);
        });
        Assert.Equal(0.3f, _game.runtime.Audio.volume, 3);
        Assert.True(_game.runtime.Audio.muted);
        Assert.Equal(0f, Audio.masterVolume);
    }

    [Fact]
    public void A_button_click_and_each_second_of_the_continue_offer_sound()
    {
        Boot();
        var ui = _game.Find<UIManager>();
        Audio.Clear();
        ui.OpenGameOverPanel();
        _game.RunSeconds(3.05);
        // "10" at once, then "9", "8" and "7".
        Assert.Equal(4, Audio.Count("countdown-tick"));
        ui.settingsPanel!.GetComponent<PanelKeys>()!.main!.Invoke();
        Assert.Equal(1, Audio.Count("click"));
    }
}

/// <summary>The thinning of crowded cues, on the player itself.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class SoundPlayerTests
{
    [Fact]
    public void A_ripple_of_forty_blocks_sounds_as_a_thinner_run_of_rising_pops()
    {
        using var host = new HeadlessHost();
        var player = new SoundPlayer(host.runtime);
        // Forty explosions 0.02 s apart, each in the task part of its frame (after the director's mark).
        for (int i = 0; i < 40; i++)
        {
            host.runtime.RunFrame();
            host.clock.step = 0.02;
            player.directorFrame = host.runtime.Time.frameCount;
            player.Impact();
        }
        var pops = host.backend.recordedAudio.played.Where(p => p.clip == "ripple").ToList();
        Assert.InRange(pops.Count, 10, 25);
        Assert.Equal(40 - pops.Count, player.thinned);
        for (int i = 1; i < pops.Count; i++) Assert.True(pops[i].pitch >= pops[i - 1].pitch, $"pop {i} fell in pitch");
        Assert.True(pops[^1].pitch > pops[0].pitch);
        Assert.True(pops[^1].pitch <= SoundPlayer.RippleMaxPitch + 1e-4f);
    }

    [Fact]
    public void An_impact_before_the_per_frame_calls_is_a_cut()
    {
        using var host = new HeadlessHost();
        var player = new SoundPlayer(host.runtime);
        host.runtime.RunFrame();
        player.Impact();
        Assert.Equal("cut", Assert.Single(host.backend.recordedAudio.played).clip);
    }

    [Fact]
    public void Every_clip_is_short_and_within_full_scale()
    {
        foreach (var (cue, clip) in SoundBank.clips)
        {
            Assert.InRange(clip.duration, 0.02f, 1.6f);
            Assert.InRange(clip.peak, 0.3f, 1f);
            Assert.True(clip.samples.All(float.IsFinite), $"{cue} has a sample that is not a number");
        }
        Assert.Equal(Enum.GetValues<SoundCue>().Length, SoundBank.clips.Count);
    }
}
