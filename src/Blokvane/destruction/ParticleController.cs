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

    /// <summary>
    /// The confetti rains through the view of the finished picture, in a box around the presentation spot that reaches
    /// just above the view's top edge. The resting camera looks down at the board from far below that box, so no piece
    /// passes close to the lens, not while a boss figure hops (a boss level starts its confetti during play) nor
    /// while the camera pitches up: pieces there would be drawn many times their size.
    /// </summary>
    public static readonly Vector3 ConfettiCentre = FinishAnimation.PresentationSpot + new Vector3(0, 3.4f, 1f);

    /// <summary>Half the confetti box's height: it reaches from below the picture to just above the view's top edge.</summary>
    public const float ConfettiHalfHeight = 17f;

    /// <summary>Half the box's depth: pieces fall in front of the picture and behind it.</summary>
    public const float ConfettiHalfDepth = 11f;

    /// <summary>The box widens with a wider view up to this many times its 9:16 width, its pieces with it.</summary>
    public const float ConfettiMostWidening = 3f;

    /// <summary>... and narrows down to this share on narrower screens.</summary>
    public const float ConfettiLeastWidening = 0.6f;

    public static List<SceneObject> inactiveBlockExplosions = new();
    public static List<SceneObject> activeBlockExplosions = new();
    public static SceneObject? confettiParticle;

    public ObjectTemplate? blockExplosionTemplate;
    public SceneObject? confetti;

    private static Transform? _controllerTransform;

    /// <summary>With reduced motion, this share of the pieces falls...</summary>
    public const float CalmShare = 0.3f;

    /// <summary>... this many times as fast, and lives this many times as long, so the few pieces still cross the view.</summary>
    public const float CalmPace = 0.5f;

    public const float CalmLifetime = 1.6f;

    /// <summary>The confetti's own counts and pace, as tuned for a 9:16 view; a wider view gets more in proportion.</summary>
    private static (int burst, float rate, int capacity, float speed, float gravity, float lifetime) _confettiCounts;

    internal static void ResetStatics()
    {
        inactiveBlockExplosions = new List<SceneObject>();
        activeBlockExplosions = new List<SceneObject>();
        confettiParticle = null;
        _controllerTransform = null;
        _confettiCounts = default;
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
        if (confetti?.GetComponent<ParticleEffect>() is { } rain) _confettiCounts = (rain.burstCount, rain.emissionRate, rain.capacity, rain.speed, rain.gravityScale, rain.lifetime);
    }

    /// <summary>Plays one explosion where the block stands.</summary>
    public static void ExplodeBlock(SceneObject block)
    {
        if (activeBlockExplosions.Count >= ExplosionCount)
        {
            var oldest = activeBlockExplosions[0];
            foreach (var fx in oldest.GetComponentsInChildren<ParticleEffect>(true)) fx.Stop();
            OnExplosionParticleStopped(oldest);
        }
        if (inactiveBlockExplosions.Count == 0) return;
        var effect = inactiveBlockExplosions[0];
        activeBlockExplosions.Add(effect);
        effect.transform.localPosition = _controllerTransform is null
            ? block.transform.position
            : _controllerTransform.InverseTransformPoint(block.transform.position);
        effect.SetActive(true);
        inactiveBlockExplosions.RemoveAt(0);
    }

    public static void StartConfetti()
    {
        if (confettiParticle is null) return;
        if (!confettiParticle.activeSelf) FitConfetti(confettiParticle, GameManager.instance?.camCont?.mainCam);
        confettiParticle.SetActive(true);
    }

    /// <summary>Lays the confetti box over the picture's view, as wide as the camera sees at its far side.</summary>
    private static void FitConfetti(SceneObject confetti, Camera? camera)
    {
        var fx = confetti.GetComponent<ParticleEffect>();
        if (fx is null) return;
        float fov = camera?.fieldOfView ?? CameraRigLayout.FieldOfView;
        float aspect = camera?.aspect ?? CameraController.ReferenceAspect;
        float halfWidth = HalfViewWidth(fov, aspect);
        float widening = Math.Clamp(halfWidth / HalfViewWidth(fov, CameraController.ReferenceAspect), ConfettiLeastWidening, ConfettiMostWidening);
        confetti.transform.position = ConfettiCentre;
        fx.spawnHalfExtents = new Vector3(halfWidth, ConfettiHalfHeight, ConfettiHalfDepth);
        var (burst, rate, capacity, speed, gravity, lifetime) = _confettiCounts;
        // Calm confetti is a light, slow fall: fewer pieces drifting down, nothing bursting out.
        bool calm = ReducedMotion.on;
        float share = calm ? CalmShare : 1f, pace = calm ? CalmPace : 1f;
        fx.burstCount = (int)MathF.Round(burst * widening * share);
        fx.emissionRate = rate * widening * share;
        fx.capacity = (int)MathF.Ceiling(capacity * widening * share);
        fx.speed = speed * pace;
        fx.gravityScale = gravity * pace;
        fx.lifetime = lifetime * (calm ? CalmLifetime : 1f);
    }

    /// <summary>Half the width the camera sees at the confetti box's far side, when it shows the finished picture.</summary>
    private static float HalfViewWidth(float fieldOfView, float aspect) =>
        MathF.Tan(fieldOfView * 0.5f * Rotation.Deg2Rad) * aspect * (CameraRigLayout.PresentationDistance + ConfettiHalfDepth);

    public static void StopConfetti() => confettiParticle?.SetActive(false);

    /// <summary>Parks a finished explosion for the next block.</summary>
    public static void OnExplosionParticleStopped(SceneObject particle)
    {
        activeBlockExplosions.Remove(particle);
        particle.SetActive(false);
        inactiveBlockExplosions.Add(particle);
    }
}
