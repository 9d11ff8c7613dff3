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

    /// <summary>
    /// The optional action is handed to the boot, for settings that must be stored before the game
    /// reads them.
    /// </summary>
    private void Boot(Action? before = null)
    {
        _game.BootGameScene(before);
        _game.RunFrames(5);
    }

    /// <summary>Taps right until the tutorial's friends are all cut (its saw stands to the right of the figure).</summary>
    private void CutTheTutorialWithKeys()
    {
        // The limit of twelve taps ends the loop even if nothing is cut. Twenty frames after each
        // tap give the move time to finish before the next.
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
        Assert.Equal(DesktopPrefs.Gain(DesktopPrefs.DefaultVolume), Audio.masterVolume, 5);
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
        // Seven steps of 4 dB below full.
        Assert.Equal(Math.Pow(10, -28 / 20.0), _game.runtime.Audio.volume, 5);
        Assert.True(_game.runtime.Audio.muted);
        Assert.Equal(0f, Audio.masterVolume);
    }

    [Fact]
    public void Each_press_of_the_volume_buttons_changes_the_loudness_by_the_same_decibels_down_to_silence()
    {
        Boot();
        var menu = _game.Find<SettingsMenu>();
        while (DesktopPrefs.Volume(_game.runtime) < 100) menu.VolumeUp();
        Assert.Equal(1f, Audio.masterVolume, 5);
        Assert.Equal("100%", menu.volumeText!.text);
        var decibels = new List<double>();
        while (Audio.masterVolume > 0)
        {
            decibels.Add(20 * Math.Log10(Audio.masterVolume));
            menu.VolumeDown();
        }
        // 100 % down to 10 %, a press each, then one more press is silence.
        Assert.Equal(10, decibels.Count);
        for (int i = 1; i < decibels.Count; i++) Assert.Equal(-DesktopPrefs.StepDecibels, decibels[i] - decibels[i - 1], 3);
        Assert.Equal("0%", menu.volumeText.text);
        Assert.False(_game.runtime.Audio.audible);
        Assert.Equal(0, _game.settings.GetInt(DesktopPrefs.VolumeKey));
        menu.VolumeUp();
        Assert.Equal(Math.Pow(10, -36 / 20.0), Audio.masterVolume, 5);
        Assert.Equal("10%", menu.volumeText.text);
    }

    [Theory]
    [InlineData(30, 70)] // −10.5 dB sounds nearest to the step at −12 dB
    [InlineData(100, 100)]
    [InlineData(0, 0)]
    [InlineData(5, 30)]  // −26 dB, nearest to −28 dB
    public void A_volume_an_earlier_version_kept_as_a_gain_keeps_its_loudness_to_the_nearest_step(int linear, int step)
    {
        Boot(() => _game.settings.SetInt(DesktopPrefs.LinearVolumeKey, linear));
        Assert.Equal(step, DesktopPrefs.Volume(_game.runtime));
        if (linear > 0) Assert.InRange(20 * Math.Log10(_game.runtime.Audio.volume / (linear / 100.0)), -2.0, 2.0);
        // Nothing is lost: the old key stays as it was, and the scale's own key is written by the next change.
        Assert.Equal(linear, _game.settings.GetInt(DesktopPrefs.LinearVolumeKey));
        Assert.False(_game.settings.HasKey(DesktopPrefs.VolumeKey));
        _game.Find<SettingsMenu>().VolumeDown();
        Assert.Equal(Math.Max(0, step - DesktopPrefs.VolumeStep), _game.settings.GetInt(DesktopPrefs.VolumeKey));
    }

    [Theory]
    [InlineData(DesktopPrefs.VolumeKey, 250)]
    [InlineData(DesktopPrefs.VolumeKey, -10)]
    [InlineData(DesktopPrefs.LinearVolumeKey, 101)]
    public void A_stored_volume_off_the_scale_is_named_in_the_log_and_the_game_plays_at_the_default(string key, int stored)
    {
        Boot(() => _game.settings.SetInt(key, stored));
        Assert.Equal(DesktopPrefs.DefaultVolume, DesktopPrefs.Volume(_game.runtime));
        Assert.Contains(_game.log.recent, l => l.level == LogLevel.Error && l.text.StartsWith($"Settings key \"{key}\" holds {stored}, outside 0 to 100", StringComparison.Ordinal));
        Assert.Equal(stored, _game.settings.GetInt(key));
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

/// <summary>The thinning of crowded cues, on the player itself, and the clips it plays.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class SoundPlayerTests(ITestOutputHelper output)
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

    public static TheoryData<SoundCue> Cues() => new(Enum.GetValues<SoundCue>());

    /// <summary>
    /// Laptop and phone speakers play little below 200 Hz: a cue whose energy lies mostly there is barely heard on
    /// them. Each cue is measured at the lowest pitch the player plays it at.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cues))]
    public void Every_cue_keeps_at_least_half_its_energy_above_200_hz(SoundCue cue)
    {
        double share = FrequencyShare.ShareAbove(SoundBank.For(cue), 200, SoundPlayer.LowestPitch(cue));
        output.WriteLine($"{cue}: {share:P1} of the energy above 200 Hz");
        Assert.True(share >= 0.5, $"{cue} keeps only {share:P1} of its energy above 200 Hz");
    }

    [Theory]
    [InlineData(440, 1.0, 1.0)]  // a tone above the line is all above it ...
    [InlineData(150, 1.0, 0.0)]  // ... one below it all below ...
    [InlineData(150, 1.5, 1.0)]  // ... unless it is played high enough
    public void The_frequency_share_puts_a_pure_tone_on_its_side_of_the_line(float hz, double pitch, double expected)
    {
        var tone = new Synth(0.5f).Tone(0, 0.5f, hz, hz, 0.8f, Wave.Sine, attack: 0.02f, decay: 10f).Build("tone");
        Assert.Equal(expected, FrequencyShare.ShareAbove(tone, 200, pitch), 2);
    }
}
