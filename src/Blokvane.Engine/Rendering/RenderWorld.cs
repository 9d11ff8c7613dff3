namespace Blokvane.Engine.Rendering;

/// <summary>
/// What a backend draws: the enabled cameras, mesh and sprite renderers, particle effects and the light, plus the
/// quality level (0 no shadows, 2 a shadow map).
/// </summary>
public sealed class RenderWorld
{
    private readonly Runtime _runtime;
    private readonly List<Camera> _cameras = new();
    private readonly List<MeshRenderer> _meshes = new();
    private readonly List<SpriteRenderer> _sprites = new();
    private readonly List<ParticleEffect> _particles = new();

    internal RenderWorld(Runtime runtime) => _runtime = runtime;

    public IReadOnlyList<Camera> cameras => _cameras;

    public IReadOnlyList<MeshRenderer> meshRenderers => _meshes;

    public IReadOnlyList<SpriteRenderer> spriteRenderers => _sprites;

    public IReadOnlyList<ParticleEffect> particleEffects => _particles;

    public Light? light { get; internal set; }

    /// <summary>0: no shadows; 2: shadows from a shadow map. Other values draw like the nearest of the two.</summary>
    public int qualityLevel { get; set; } = 2;

    public bool shadowsEnabled => qualityLevel >= 1;

    /// <summary>The camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? mainCamera
    {
        get
        {
            foreach (var c in _cameras) if (c.sceneObject.CompareTag("MainCamera")) return c;
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    internal void Add(Camera c) => _cameras.Add(c);
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(MeshRenderer r) => _meshes.Add(r);
    internal void Remove(MeshRenderer r) => _meshes.Remove(r);
    internal void Add(SpriteRenderer r) => _sprites.Add(r);
    internal void Remove(SpriteRenderer r) => _sprites.Remove(r);
    internal void Add(ParticleEffect p) => _particles.Add(p);
    internal void Remove(ParticleEffect p) => _particles.Remove(p);

    internal void UpdateParticles(float dt)
    {
        // Backwards: a stopped effect may switch itself off and leave the list.
        for (int i = _particles.Count - 1; i >= 0; i--) if (i < _particles.Count) _particles[i].Simulate(dt);
    }
}
