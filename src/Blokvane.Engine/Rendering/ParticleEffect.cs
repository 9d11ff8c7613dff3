using System.Numerics;

namespace Blokvane.Engine.Rendering;

/// <summary>One live particle of an effect, in world space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public Vector3 spinAxis;
    public float age;
    public float lifetime;
    public float size;
    public float angle;
    public Color color;

    public readonly bool alive => age < lifetime;

    /// <summary>Fraction of its life left, 1 at birth and 0 at death.</summary>
    public readonly float remaining => lifetime <= 0 ? 0 : Math.Clamp(1 - (age / lifetime), 0, 1);
}

public enum ParticleLook
{
    /// <summary>Small lit cubes.</summary>
    Cubes,
    /// <summary>Flat spinning quads (confetti).</summary>
    Quads,
}

/// <summary>
/// A pooled CPU particle effect: when its object becomes active it plays (a burst, and for a looping effect a steady
/// emission). A burst effect stops once its last particle has died, and then its object's components get
/// <see cref="Component.OnParticleSystemStopped"/>. Particles live in world space in a fixed array, so playing
/// allocates nothing.
/// </summary>
public sealed class ParticleEffect : Component
{
    private Particle[] _particles = Array.Empty<Particle>();
    private uint _rng;
    private int _plays;
    private float _emitCarry;

    /// <summary>Particles at once in the burst.</summary>
    public int burstCount { get; set; } = 16;

    /// <summary>Particles a second while a looping effect emits.</summary>
    public float emissionRate { get; set; }

    public bool loop { get; set; }

    /// <summary>Most particles alive at once (the array size).</summary>
    public int capacity { get; set; } = 64;

    public float lifetime { get; set; } = 0.9f;

    public float lifetimeJitter { get; set; } = 0.2f;

    public float speed { get; set; } = 4f;

    public float speedJitter { get; set; } = 0.5f;

    /// <summary>Extra start velocity shared by every particle (an upward kick, say).</summary>
    public Vector3 baseVelocity { get; set; }

    public float gravityScale { get; set; } = 1f;

    /// <summary>Velocity lost per second, as a fraction (air drag).</summary>
    public float drag { get; set; }

    public float size { get; set; } = 0.2f;

    /// <summary>Size at death as a fraction of the start size.</summary>
    public float endSizeFactor { get; set; } = 0.2f;

    /// <summary>Half size of the box particles are born in, around the object.</summary>
    public Vector3 spawnHalfExtents { get; set; }

    /// <summary>Colour of every particle when <see cref="palette"/> is empty; a material's colour when set.</summary>
    public Material? material { get; set; }

    public Color color { get; set; } = Color.White;

    /// <summary>Colours picked at random per particle (confetti).</summary>
    public Color[] palette { get; set; } = Array.Empty<Color>();

    public ParticleLook look { get; set; } = ParticleLook.Cubes;

    /// <summary>Fade alpha out over the last part of each particle's life.</summary>
    public bool fadeOut { get; set; } = true;

    public bool isPlaying { get; private set; }

    public bool isEmitting { get; private set; }

    public ReadOnlySpan<Particle> particles => _particles;

    public int aliveCount
    {
        get
        {
            int n = 0;
            foreach (ref readonly var p in _particles.AsSpan()) if (p.alive) n++;
            return n;
        }
    }

    protected internal override void OnEnable()
    {
        runtime.Render.Add(this);
        Play();
    }

    protected internal override void OnDisable()
    {
        runtime.Render.Remove(this);
        Clear();
    }

    /// <summary>Starts playing from the object's position: the burst at once, then the emission of a loop.</summary>
    public void Play()
    {
        if (_particles.Length != capacity) _particles = new Particle[capacity];
        Clear();
        _rng = (uint)(creationId * 2654435761L) ^ (uint)(++_plays * 40503) | 1u;
        isPlaying = true;
        isEmitting = true;
        for (int i = 0; i < burstCount; i++) Emit();
    }

    /// <summary>Stops emitting and clears the particles at once.</summary>
    public void Stop()
    {
        isEmitting = false;
        Clear();
    }

    private void Clear()
    {
        for (int i = 0; i < _particles.Length; i++) _particles[i].lifetime = 0;
        _emitCarry = 0;
    }

    internal void Simulate(float dt)
    {
        if (!isPlaying) return;
        if (loop && isEmitting && emissionRate > 0)
        {
            _emitCarry += emissionRate * dt;
            while (_emitCarry >= 1) { Emit(); _emitCarry -= 1; }
        }
        var g = PhysicsGravity * gravityScale;
        bool anyAlive = false;
        float keep = MathF.Max(0, 1 - (drag * dt));
        for (int i = 0; i < _particles.Length; i++)
        {
            ref var p = ref _particles[i];
            if (!p.alive) continue;
            p.age += dt;
            p.velocity = (p.velocity + (g * dt)) * keep;
            p.position += p.velocity * dt;
            p.angle += 360f * dt;
            if (p.alive) anyAlive = true;
        }
        if (!anyAlive && !(loop && isEmitting))
        {
            isPlaying = false;
            isEmitting = false;
            NotifyStopped();
        }
    }

    private static readonly Vector3 PhysicsGravity = new(0, -9.81f, 0);

    private void NotifyStopped()
    {
        var comps = sceneObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].running) runtime.Guard(comps[i], static c => c.OnParticleSystemStopped(), "OnParticleSystemStopped");
    }

    private void Emit()
    {
        int slot = -1;
        for (int i = 0; i < _particles.Length; i++)
            if (!_particles[i].alive) { slot = i; break; }
        if (slot < 0) return;
        var dir = new Vector3(Rand() * 2 - 1, Rand() * 2 - 1, Rand() * 2 - 1);
        if (dir.LengthSquared() < 1e-4f) dir = Vector3.UnitY;
        dir = Vector3.Normalize(dir);
        var offset = new Vector3((Rand() * 2 - 1) * spawnHalfExtents.X, (Rand() * 2 - 1) * spawnHalfExtents.Y, (Rand() * 2 - 1) * spawnHalfExtents.Z);
        var c = palette.Length > 0 ? palette[(int)(Rand() * palette.Length) % palette.Length] : (material?.color ?? color);
        _particles[slot] = new Particle
        {
            position = transform.position + offset,
            velocity = baseVelocity + (dir * (speed + ((Rand() * 2 - 1) * speedJitter))),
            spinAxis = Vector3.Normalize(new Vector3(Rand() + 0.1f, Rand(), Rand())),
            age = 0,
            lifetime = MathF.Max(0.05f, lifetime + ((Rand() * 2 - 1) * lifetimeJitter)),
            size = size * (0.7f + (0.6f * Rand())),
            angle = Rand() * 360f,
            color = c,
        };
    }

    /// <summary>A deterministic random number in 0..1 (xorshift), so the same play gives the same burst.</summary>
    private float Rand()
    {
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng & 0xFFFFFF) / (float)0x1000000;
    }
}
