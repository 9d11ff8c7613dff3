namespace Tarn;

/// <summary>The object templates of the game scene: blocks, picture slots, outline strokes, explosions.</summary>
public static class Templates
{
    /// <summary>
    /// The enemy's outline strokes: a white bar (100 sprite units span one block) between two dark bands, so the
    /// outline reads against light friends as well as dark enemies. Half the width is the white core: at the least
    /// core width the level generator keeps (2.5 px), each band still covers a whole pixel.
    /// </summary>
    public static readonly Sprite StrokeSprite = new("stroke", SpriteShape.Rectangle)
    {
        unitSize = 0.01f,
        edgeColor = new Color(0.1f, 0.11f, 0.16f),
        edgeWidth = 0.25f,
    };

    /// <summary>Drawn size of a block's cube within its one-unit cell.</summary>
    public const float BlockVisualSize = 0.92f;

    /// <summary>
    /// A block: a unit cube with a box collider, the <see cref="Block"/> component and the <see cref="EnemyMark"/>
    /// that only enemy blocks show.
    /// </summary>
    public static ObjectTemplate Block(Material defaultMaterial)
    {
        // Shared by every block's mark, like the palette's materials; unlit, so the two tones keep their contrast
        // whatever the light does to the face around them.
        var disc = new Material("enemy mark disc", EnemyMark.DiscColour) { unlit = true };
        var dot = new Material("enemy mark dot", EnemyMark.DotColour) { unlit = true };
        return new ObjectTemplate("Block", root => BuildBlock(root, defaultMaterial, disc, dot));
    }

    private static void BuildBlock(SceneObject root, Material defaultMaterial, Material disc, Material dot)
    {
        // The cube is drawn a little inside its cell, so neighbouring blocks read as separate cubes.
        var cube = root.runtime.CreateObject("Cube", root.transform);
        cube.transform.localScale = new Vector3(BlockVisualSize);
        var renderer = cube.AddComponent<MeshRenderer>();
        renderer.mesh = Mesh.Cube;
        renderer.material = defaultMaterial;
        // A trigger: blocks meet the destructors' volumes but never push against the platform.
        var box = root.AddComponent<BoxCollider>();
        box.size = new Vector3(LevelGenerator.ColliderSize);
        box.isTrigger = true;
        root.AddComponent<Block>().meshRenderer = renderer;
        EnemyMark.AddTo(root, BlockVisualSize / 2, disc, dot);
        root.layer = Layers.BLOCK;
    }

    /// <summary>
    /// An empty slot of the picture: a flat, darker tile set into the picture's plane. Modelled in the template's x-y
    /// plane, because the picture lays its slots down with a −90° turn about x.
    /// </summary>
    public static ObjectTemplate Slot(Material slotMaterial) => new("Slot", root =>
    {
        var tile = root.runtime.CreateObject("Tile", root.transform);
        tile.transform.localScale = new Vector3(0.9f, 0.9f, 0.12f);
        tile.transform.localPosition = new Vector3(0, 0, -0.44f);
        var r = tile.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Cube;
        r.material = slotMaterial;
        r.castShadows = false;
    });

    /// <summary>A thin white outline stroke lying flat on top of the figure.</summary>
    public static ObjectTemplate Stroke() => new("Stroke", root =>
    {
        root.transform.localRotation = Rotation.Euler(90, 0, 0);
        var sprite = root.AddComponent<SpriteRenderer>();
        sprite.sprite = StrokeSprite;
        sprite.color = Color.White;
        sprite.sortingOrder = 1;
    });

    /// <summary>A block's explosion: a short burst of small cubes in the explosion material's colour that fall and fade.</summary>
    public static ObjectTemplate BlockExplosion(Material particleMaterial) => new("BlockExplosion", root =>
    {
        var fx = root.AddComponent<ParticleEffect>();
        fx.material = particleMaterial;
        fx.look = ParticleLook.Cubes;
        fx.burstCount = 14;
        fx.capacity = 14;
        fx.lifetime = 0.75f;
        fx.lifetimeJitter = 0.2f;
        fx.speed = 5.5f;
        fx.speedJitter = 2f;
        fx.baseVelocity = new Vector3(0, 4f, 0);
        fx.gravityScale = 2.2f;
        fx.size = 0.28f;
        fx.endSizeFactor = 0.3f;
        fx.spawnHalfExtents = new Vector3(0.35f, 0.35f, 0.35f);
        root.AddComponent<ParticleCallback>();
    });

    /// <summary>
    /// The level-end confetti: a steady fall of coloured paper over the whole view. The particle controller lays it
    /// over the finished picture's view each time it starts, as wide as the window.
    /// </summary>
    public static ObjectTemplate Confetti() => new("Confetti", root =>
    {
        var fx = root.AddComponent<ParticleEffect>();
        fx.look = ParticleLook.Quads;
        fx.loop = true;
        fx.capacity = 400;
        fx.burstCount = 120;
        fx.emissionRate = 90;
        fx.lifetime = 3.2f;
        fx.lifetimeJitter = 0.6f;
        fx.speed = 3f;
        fx.speedJitter = 1.5f;
        fx.gravityScale = 0.6f;
        fx.drag = 0.9f;
        fx.size = 0.55f;
        fx.endSizeFactor = 1f;
        fx.fadeOut = false;
        fx.palette =
        [
            new Color(1f, 0.33f, 0.33f), new Color(1f, 0.8f, 0.2f), new Color(0.3f, 0.85f, 0.4f),
            new Color(0.3f, 0.6f, 1f), new Color(0.8f, 0.45f, 1f), new Color(1f, 1f, 1f),
        ];
    });
}
