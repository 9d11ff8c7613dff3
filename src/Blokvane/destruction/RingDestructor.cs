namespace Tarn;

/// <summary>
/// A destructor with a spinning ring: saw, buzz saw and masher. Each contact drops the spin to 60 % of full speed,
/// from where it climbs back to full speed over 0.4 s; a new contact restarts the slow-down.
/// </summary>
public abstract class RingDestructor : Component
{
    /// <summary>Seconds a contact slows the ring for.</summary>
    public const float SlowDownTime = 0.4f;

    /// <summary>The spinning ring; set in the template.</summary>
    public Transform? ring;

    /// <summary>Slow-down time left, seconds.</summary>
    public float timer;

    /// <summary>Degrees per second about the ring's own axes.</summary>
    public abstract Vector3 angularSpeed { get; }

    /// <summary>Whether "Tutorial" blocks are cut as well as "Friend" ones.</summary>
    protected abstract bool acceptsTutorial { get; }

    /// <summary>Whether the ring stops for good when the next-level animation starts.</summary>
    protected virtual bool stopsForNextLevel => true;

    protected override void Update()
    {
        if (stopsForNextLevel && GameManager.IsAnimatingNextLevel)
        {
            enabled = false;
            return;
        }
        float dt = runtime.Time.deltaTime;
        ring?.Rotate(angularSpeed * (dt * (1f - timer)));
        // Held at zero so the ring never spins faster than full speed after the slow-down.
        if (timer > 0) timer = MathF.Max(0f, timer - dt);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (GameManager.IsAnimatingNextLevel) return;
        // Anything at all, the platform included, slows the ring.
        timer = SlowDownTime;
        DestructorContact.Apply(other, acceptsTutorial);
    }
}
