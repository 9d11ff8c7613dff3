/*
 * Checks the playing state of ParticleEffect: a burst that ends by itself, a loop that ends on
 * Stop, replay after reactivation, and falling particles. MakeEffect builds an inactive object
 * with the effect and a Recorder side by side, and each test starts playback by activating it.
 * Frames are 1/60 s, and the lifetimes set in MakeEffect decide how many of them a test must run.
 */
using Blokvane.Engine.Rendering;

namespace Blokvane.Engine.Tests;

public sealed class ParticleEffectTests
{
    private static (ParticleEffect effect, CallLog log) MakeEffect(HeadlessHost host, bool loop = false)
    {
        var log = new CallLog();
        var obj = host.runtime.CreateObject("explosion");
        // Keeps the effect from waking while its fields are set. Activation then plays it with
        // these values and with the log already attached.
        obj.SetActive(false);
        var effect = obj.AddComponent<ParticleEffect>();
        effect.burstCount = 10;
        effect.lifetime = 0.5f;
        effect.lifetimeJitter = 0.1f;
        effect.loop = loop;
        // A loop emits 20 particles a second, while a one-shot emits nothing beyond its burst of
        // 10.
        effect.emissionRate = loop ? 20 : 0;
        obj.AddComponent<Recorder>().log = log;
        return (effect, log);
    }

    [Fact]
    public void A_burst_plays_when_activated_stops_when_its_particles_die_and_says_so_once()
    {
        using var host = new HeadlessHost();
        var (effect, log) = MakeEffect(host);
        effect.sceneObject.SetActive(true);
        Assert.True(effect.isPlaying);
        Assert.Equal(10, effect.aliveCount);
        // 20 frames are 0.33 s, less than the 0.5 s lifetime even with 0.1 s of jitter taken off,
        // so the effect must still be playing.
        host.RunFrames(20);
        Assert.True(effect.isPlaying);
        host.RunFrames(30); // past the longest lifetime of 0.6 s
        Assert.False(effect.isPlaying);
        Assert.Equal(0, effect.aliveCount);
        // Half a second more with nothing alive, to show that the stop notice is not repeated.
        host.RunFrames(30);
        Assert.Single(log.entries, e => e == "OnParticleSystemStopped");
    }

    [Fact]
    public void A_loop_keeps_playing_until_stopped_then_says_so()
    {
        using var host = new HeadlessHost();
        var (effect, log) = MakeEffect(host, loop: true);
        effect.sceneObject.SetActive(true);
        // Three seconds is several lifetimes, so particles alive now must come from continued
        // emission.
        host.RunFrames(180);
        Assert.True(effect.isPlaying);
        Assert.True(effect.aliveCount > 0);
        Assert.DoesNotContain("OnParticleSystemStopped", log.entries);
        effect.Stop();
        // Two frames are much shorter than a particle's lifetime, so Stop does not leave the
        // effect playing until the last particles would have died.
        host.RunFrames(2);
        Assert.False(effect.isPlaying);
        Assert.Single(log.entries, e => e == "OnParticleSystemStopped");
    }

    [Fact]
    public void Reactivating_a_pooled_effect_plays_the_same_burst_again()
    {
        using var host = new HeadlessHost();
        var (effect, log) = MakeEffect(host);
        effect.sceneObject.SetActive(true);
        host.RunFrames(60);
        effect.sceneObject.SetActive(false);
        effect.sceneObject.SetActive(true);
        Assert.True(effect.isPlaying);
        host.RunFrames(60);
        // Each run of 60 frames (1 s) outlasts the longest lifetime of 0.6 s, so each activation
        // ends by itself and gives one notice.
        Assert.Equal(2, log.entries.Count(e => e == "OnParticleSystemStopped"));
    }

    [Fact]
    public void Particles_fall_under_gravity()
    {
        using var host = new HeadlessHost();
        var (effect, _) = MakeEffect(host);
        // With no launch speed, what moves the particles down is gravity. In 15 frames (0.25 s) a
        // free fall at 9.81 covers about 0.31 units, so the -0.2 limit leaves some room.
        effect.speed = 0;
        effect.speedJitter = 0;
        effect.sceneObject.SetActive(true);
        host.RunFrames(15);
        foreach (var p in effect.particles)
            if (p.alive) Assert.True(p.position.Y < -0.2f, $"particle at {p.position}");
    }
}
