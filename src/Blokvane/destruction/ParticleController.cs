/*
 * Block explosions circulate between two static lists, parked and playing. Start clones the
 * effects into the parked list, ExplodeBlock moves the front one to the playing list and activates
 * it, and ParticleCallback sends it back through OnExplosionParticleStopped when its particle
 * system stops. The static methods depend on Start having run: before that there is no effect to
 * play and no confetti to switch.
 */
using Blokvane.Engine;

namespace Tarn;

/// <summary>Reports when its explosion effect has finished playing.</summary>
public sealed class ParticleCallback : Component
{
    public Action<SceneObject>? OnParticleStopped;

    protected override void OnParticleSystemStopped() => OnParticleStopped?.Invoke(sceneObject);
}

/// <summary>
/// Plays block explosions from a fixed ring of 100 effects (the oldest is cut short when all are playing) and switches
/// the level-end confetti on and off.
/// </summary>
public sealed class ParticleController : Component
{
    public const int ExplosionCount = 100;

    public static List<SceneObject> inactiveBlockExplosions = new();
    public static List<SceneObject> activeBlockExplosions = new();
    public static SceneObject? confettiParticle;

    public ObjectTemplate? blockExplosionTemplate;
    public SceneObject? confetti;

    private static Transform? _controllerTransform;

    /// <summary>
    /// Drops the references without destroying the scene objects; Start has to fill the lists
    /// again.
    /// </summary>
    internal static void ResetStatics()
    {
        inactiveBlockExplosions = new List<SceneObject>();
        activeBlockExplosions = new List<SceneObject>();
        confettiParticle = null;
        _controllerTransform = null;
    }

    protected override void Start()
    {
        _controllerTransform = transform;
        if (blockExplosionTemplate is not null)
        {
            for (int i = 0; i < ExplosionCount; i++)
            {
                var fx = runtime.Instantiate(blockExplosionTemplate, transform);
                fx.SetActive(false);
                inactiveBlockExplosions.Add(fx);
                var cb = fx.GetComponent<ParticleCallback>() ?? fx.AddComponent<ParticleCallback>();
                cb.OnParticleStopped = OnExplosionParticleStopped;
            }
        }
        confettiParticle = confetti;
    }

    /// <summary>Plays one explosion where the block stands.</summary>
    public static void ExplodeBlock(SceneObject block)
    {
        // Effects join at the end, so index 0 has played longest. With 100 playing, recycling it
        // leaves 99 and parks one, which is the effect taken below.
        if (activeBlockExplosions.Count >= ExplosionCount)
        {
            var oldest = activeBlockExplosions[0];
            foreach (var fx in oldest.GetComponentsInChildren<Blokvane.Engine.Rendering.ParticleEffect>(true)) fx.Stop();
            OnExplosionParticleStopped(oldest);
        }
        // Empty before Start, or when no template was set; the block then gets no explosion.
        if (inactiveBlockExplosions.Count == 0) return;
        var effect = inactiveBlockExplosions[0];
        activeBlockExplosions.Add(effect);
        // The effects are children of the controller, so the block's world position is converted
        // to its local space, and set before activation so the effect starts there.
        effect.transform.localPosition = _controllerTransform is null
            ? block.transform.position
            : _controllerTransform.InverseTransformPoint(block.transform.position);
        effect.SetActive(true);
        inactiveBlockExplosions.RemoveAt(0);
    }

    /// <summary>
    /// Does nothing while no confetti object is set.
    /// </summary>
    public static void StartConfetti() => confettiParticle?.SetActive(true);

    public static void StopConfetti() => confettiParticle?.SetActive(false);

    /// <summary>Parks a finished explosion for the next block.</summary>
    public static void OnExplosionParticleStopped(SceneObject particle)
    {
        activeBlockExplosions.Remove(particle);
        particle.SetActive(false);
        inactiveBlockExplosions.Add(particle);
    }
}
