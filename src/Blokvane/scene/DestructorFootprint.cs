namespace Tarn;

/// <summary>
/// The mark of the board cells a destructor cuts: every cell in which a block would meet its cutting volume where it
/// stands, or anywhere along its track for one that moves. The camera looks down at the board from the player's side,
/// so a mark on the road shows most of a row below the top of a cube standing on it; the player reads cubes by their
/// tops, so each cut cell gets a frame at the height of the tops, and a cube in a cut cell wears it. A light wash on
/// the road under the frames and a post at each corner of their region tie the frames to the ground, so the whole
/// reads as the volume that gets cut. A cutter that hangs higher than the tops (a raised press) gets posts up to its
/// body, so the column it drops through shows. The marks never move, cast no shadow and have no collider, so neither
/// the physics nor the highlight rays ever meet them.
/// </summary>
public sealed class DestructorFootprint : Component
{
    /// <summary>
    /// Height of the footprint in the destructors' holder: the road's wash lies here, above the platform's top (−0.52)
    /// and under the track (−0.495), so the path a mover takes shows across its lane.
    /// </summary>
    public const float Height = -0.505f;

    /// <summary>Height of the blocks' tops in the holder.</summary>
    public const float BlockTop = Templates.BlockVisualSize / 2f;

    /// <summary>The frames lie this much above the tops, enough for the depth test to draw them over a cube's top.</summary>
    public const float FrameLift = 0.01f;

    /// <summary>Half the width of a frame: the whole cell, so its light rim lies in the gap round a cube's top.</summary>
    public const float FrameOuter = 0.5f;

    /// <summary>Inner half width of the light rim, which is what shows of a frame on a dark ground.</summary>
    public const float RimInner = 0.465f;

    /// <summary>Inner half width of the dark band, which is what shows of a frame on the light road and light cubes.</summary>
    public const float FrameInner = 0.38f;

    /// <summary>Thickness of the posts: about two pixels at the play camera's distance.</summary>
    public const float PostWidth = 0.06f;

    /// <summary>Where the posts stand: the platform's top.</summary>
    public const float Road = -0.52f;

    private static readonly Mesh RimRing = SquareRing(FrameOuter, RimInner);
    private static readonly Mesh FrameRing = SquareRing(RimInner, FrameInner);

    /// <summary>The cutting volume; set in the template.</summary>
    public BoxCollider? trigger;

    /// <summary>The part that carries the cutting volume and may move along a track.</summary>
    public Transform? body;

    /// <summary>The frames' light rim.</summary>
    public Material? rimMaterial;

    /// <summary>The frames' dark band and the posts.</summary>
    public Material? frameMaterial;

    /// <summary>The wash on the road.</summary>
    public Material? fillMaterial;

    private readonly List<Vector2> _cells = new();
    private readonly List<Vector2> _corners = new();

    /// <summary>Centres (x, z) of the cells laid by the last <see cref="Lay"/>, in the holder's space.</summary>
    public IReadOnlyList<Vector2> cells => _cells;

    /// <summary>Where the posts stand (x, z): the corners of the region the cells make.</summary>
    public IReadOnlyList<Vector2> corners => _corners;

    /// <summary>Height in the holder up to which the posts reach.</summary>
    public float postTop { get; private set; }

    /// <summary>
    /// Lays the mark of the cells the trigger covers where it stands now, or along one period of the body's motion
    /// when it moves; called once, when the level places the destructor, after the motion (if any) has started.
    /// <paramref name="phase"/> is the fractional part (x, z) of the cell centres of the level's tables.
    /// </summary>
    public void Lay(Vector2 phase, bool moving)
    {
        _cells.Clear();
        _corners.Clear();
        if (trigger is null) return;
        var box = Obb.FromMatrix(trigger.transform.localToWorldMatrix, trigger.center, trigger.size);
        var motion = moving ? body?.sceneObject.GetComponent<CustomMotion>() : null;
        if (motion is not null) DestructorCutCells.Swept(box, motion.PositionAt, motion.period, phase, _cells);
        else DestructorCutCells.Covered(box, phase, _cells);
        _corners.AddRange(DestructorCutCells.Corners(DestructorCutCells.Outline(_cells)));
        postTop = MathF.Max(BlockTop + FrameLift, LowestPointOfBody());

        var rest = body?.position ?? transform.parent?.position ?? Vector3.Zero;
        transform.rotation = Quaternion.Identity;
        transform.position = new Vector3(rest.X, Height, rest.Z);
        var origin = new Vector2(rest.X, rest.Z);
        float frameY = BlockTop + FrameLift - Height;
        foreach (var cell in _cells)
        {
            var at = cell - origin;
            Part("Wash", new Vector3(at.X, 0, at.Y), new Vector3(1, 1, 1), Mesh.Plane, fillMaterial);
            var frame = runtime.CreateObject("Frame", transform);
            frame.transform.localPosition = new Vector3(at.X, frameY, at.Y);
            Part(frame, "Rim", RimRing, rimMaterial);
            Part(frame, "Band", FrameRing, frameMaterial);
        }
        float postHeight = postTop - Road;
        foreach (var corner in _corners)
        {
            var at = corner - origin;
            Part("Post", new Vector3(at.X, Road + (postHeight / 2f) - Height, at.Y), new Vector3(PostWidth, postHeight, PostWidth), Mesh.Cube, frameMaterial);
        }
    }

    /// <summary>The lowest point of the body's drawn parts where it stands now (for a press: raised, before its first drop).</summary>
    private float LowestPointOfBody()
    {
        if (body is null) return float.NegativeInfinity;
        float lowest = float.PositiveInfinity;
        foreach (var r in body.sceneObject.GetComponentsInChildren<MeshRenderer>()) lowest = MathF.Min(lowest, r.bounds.min.Y);
        return lowest;
    }

    private void Part(string name, Vector3 position, Vector3 scale, Mesh mesh, Material? material)
    {
        var o = runtime.CreateObject(name, transform);
        o.transform.localPosition = position;
        o.transform.localScale = scale;
        Draw(o, mesh, material);
    }

    private static void Part(SceneObject parent, string name, Mesh mesh, Material? material) =>
        Draw(parent.runtime.CreateObject(name, parent.transform), mesh, material);

    private static void Draw(SceneObject o, Mesh mesh, Material? material)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
        r.castShadows = false;
    }

    /// <summary>A flat square ring facing up between two half widths, in the unit box like every mesh.</summary>
    internal static Mesh SquareRing(float outer, float inner)
    {
        var corners = new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(1, 1), new Vector2(-1, 1) };
        var positions = new List<Vector3>();
        for (int i = 0; i < 4; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % 4];
            Vector3 P(Vector2 c, float h) => new(c.X * h, 0, c.Y * h);
            positions.AddRange([P(a, outer), P(b, inner), P(b, outer), P(a, outer), P(a, inner), P(b, inner)]);
        }
        var normals = Enumerable.Repeat(Vector3.UnitY, positions.Count).ToArray();
        return Mesh.Custom([.. positions], normals);
    }

    /// <summary>The fractional part (x, z) of the cell centres of tables of the given size.</summary>
    public static Vector2 CellPhase(int rows, int cols)
    {
        var p = LevelGenerator.CellPosition(rows, cols, 0, 0);
        return new Vector2(p.X - MathF.Floor(p.X), p.Z - MathF.Floor(p.Z));
    }
}
