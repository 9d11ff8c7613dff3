namespace Tarn;

/// <summary>
/// Marks, while the player drags or moves the figure with the keys, the blocks that stand in a destructor's reach. The reach is one short vertical ray
/// per whole-unit cell that a destructor's track or footprint covers; blocks that come into reach turn to their
/// highlighted material and back when they leave. The state is static; the component casts the rays every frame.
/// </summary>
public sealed class DestructorRaycaster : Component
{
    /// <summary>Rays start this high above the board and look straight down.</summary>
    public const float RayHeight = 2f;

    public const float RayLength = 2f;

    private static readonly Vector3 Down = new(0, -1, 0);

    /// <summary>The reach of every destructor of the current board, in world coordinates.</summary>
    public static List<Ray> rays = new();

    /// <summary>The blocks highlighted by the last cast, each once.</summary>
    public static List<Block> blocks = new();

    // The list the next cast fills; it and blocks swap places after each cast, so a cast allocates nothing.
    private static List<Block> _found = new();

    /// <summary>The runtime the rays are cast in: the one of the scene's ray caster.</summary>
    private static Runtime? _runtime;

    internal static void ResetStatics()
    {
        rays = new List<Ray>();
        blocks = new List<Block>();
        _found = new List<Block>();
        _runtime = null;
    }

    protected override void Awake() => _runtime = runtime;

    protected override void OnDestroy()
    {
        if (_runtime == runtime) _runtime = null;
    }

    protected override void Update() => CastAllRays();

    /// <summary>Adds the ray over board cell (x, z). The destructors' holder stands at the world origin, unturned.</summary>
    public static void AddRay(float x, float z) => rays.Add(new Ray(new Vector3(x, RayHeight, z), Down));

    public static void ResetRays() => rays.Clear();

    /// <summary>Forgets the highlighted blocks without touching their materials; the board build re-colours them.</summary>
    public static void ResetBlocks() => blocks.Clear();

    /// <summary>
    /// While the pointer is held: highlights the blocks that came into reach and restores those that left it. When
    /// the pointer is not held the highlights stay as they are.
    /// </summary>
    public static void CastAllRays()
    {
        if (_runtime is not { } rt || !rt.Pointer.held) return;
        Cast(rt);
    }

    /// <summary>
    /// Casts for a figure moved by the keys, which hold no pointer: each frame of a key move updates the highlights
    /// as each frame of a drag does, and after the move they stay as they are.
    /// </summary>
    public static void CastForKeyMove()
    {
        if (_runtime is { } rt) Cast(rt);
    }

    private static void Cast(Runtime rt)
    {
        var found = _found;
        found.Clear();
        for (int i = 0; i < rays.Count; i++)
        {
            if (!rt.Physics.Raycast(rays[i], out var hit, RayLength, Layers.BLOCK_LAYER_MASK)) continue;
            var block = hit.collider.GetComponent<Block>();
            if (block is not null && !found.Contains(block)) found.Add(block);
        }
        for (int i = 0; i < blocks.Count; i++)
            if (!found.Contains(blocks[i])) blocks[i].ResetMaterial();
        for (int i = 0; i < found.Count; i++)
            if (!blocks.Contains(found[i])) found[i].Highlight();
        _found = blocks;
        blocks = found;
    }
}
