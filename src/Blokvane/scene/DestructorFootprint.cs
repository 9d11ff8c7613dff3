using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.Physics;
using Blokvane.Engine.Rendering;

namespace Tarn;

/// <summary>
/// The flat mark under a destructor of the board cells its cutting volume covers at rest: one tile on every cell in
/// which a block would touch the trigger. In perspective a raised or oversized cutter seems to hang over other cells
/// than the ones it cuts; the tiles say which line and column it really takes. They ride with the destructor's moving
/// body, cast no shadow and have no collider, so neither the physics nor the highlight rays ever meet them.
/// </summary>
public sealed class DestructorFootprint : Component
{
    /// <summary>
    /// Height of the tiles in the destructors' holder: above the platform's top (−0.52) and the track (−0.495), below
    /// the bottoms of the blocks (−0.46), so blocks standing on a tile hide it.
    /// </summary>
    public const float Height = -0.485f;

    /// <summary>Width of a tile: a little less than a cell, so several tiles still read as separate cells.</summary>
    public const float TileSize = 0.92f;

    /// <summary>Width of a tile's filling inside its frame: the frame is the crisp line that tells the cell's edges.</summary>
    public const float FillSize = 0.76f;

    /// <summary>The filling lies this much above the frame, enough for the depth test to keep it on top.</summary>
    private const float FillLift = 0.002f;

    /// <summary>The cutting volume; set in the template.</summary>
    public BoxCollider? trigger;

    /// <summary>The part that moves along a track; the tiles follow it.</summary>
    public Transform? body;

    /// <summary>The tile's frame.</summary>
    public Material? frameMaterial;

    /// <summary>The tile's filling.</summary>
    public Material? fillMaterial;

    private readonly List<Vector2> _cells = new();

    /// <summary>Centres (x, z) of the cells laid by the last <see cref="Lay"/>, in the holder's space.</summary>
    public IReadOnlyList<Vector2> cells => _cells;

    /// <summary>
    /// Lays one tile on every cell the trigger covers where it stands now; called once, when the level places the
    /// destructor. <paramref name="phase"/> is the fractional part (x, z) of the cell centres of the level's tables. A
    /// moving body gets a follower, made here, after its motion, so that it moves after the motion in every frame.
    /// </summary>
    public void Lay(Vector2 phase, bool moving)
    {
        _cells.Clear();
        if (trigger is null) return;
        var box = Obb.FromMatrix(trigger.transform.localToWorldMatrix, trigger.center, trigger.size);
        CoveredCells(box, phase, _cells);

        var rest = body?.position ?? transform.parent?.position ?? Vector3.Zero;
        transform.rotation = Quaternion.Identity;
        transform.position = new Vector3(rest.X, Height, rest.Z);
        foreach (var cell in _cells)
        {
            var tile = runtime.CreateObject("Tile", transform);
            tile.transform.localPosition = new Vector3(cell.X - rest.X, 0, cell.Y - rest.Z);
            Plane(tile, "Frame", 0, TileSize, frameMaterial);
            Plane(tile, "Fill", FillLift, FillSize, fillMaterial);
        }
        if (moving && body is not null)
        {
            var follow = sceneObject.AddComponent<FollowBody>();
            follow.target = body;
            follow.offset = transform.position - body.position;
        }
    }

    private void Plane(SceneObject tile, string name, float lift, float size, Material? material)
    {
        var o = runtime.CreateObject(name, tile.transform);
        o.transform.localPosition = new Vector3(0, lift, 0);
        o.transform.localScale = new Vector3(size, 1, size);
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Plane;
        r.material = material;
        r.castShadows = false;
    }

    /// <summary>
    /// Adds the centre (x, z) of every cell whose block would overlap the box: a block collides as a square of
    /// <see cref="LevelGenerator.ColliderSize"/> on any height, and the overlap test is the physics engine's own, so
    /// the tiles name exactly the cells in which a block gets cut.
    /// </summary>
    public static void CoveredCells(in Obb box, Vector2 phase, List<Vector2> into)
    {
        // Blocks on any height: the column reaches far past the tallest press stroke.
        const float Tall = 100f;
        float h = LevelGenerator.ColliderSize / 2f;
        var b = box.Bounds();
        int x0 = (int)MathF.Floor(b.min.X - h - phase.X), x1 = (int)MathF.Ceiling(b.max.X + h - phase.X);
        int z0 = (int)MathF.Floor(b.min.Z - h - phase.Y), z1 = (int)MathF.Ceiling(b.max.Z + h - phase.Y);
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                var centre = new Vector3(x + phase.X, box.center.Y, z + phase.Y);
                var column = Obb.FromMatrix(Matrix4x4.CreateTranslation(centre), Vector3.Zero, new Vector3(2 * h, Tall, 2 * h));
                if (Obb.Overlap(box, column)) into.Add(new Vector2(centre.X, centre.Z));
            }
        }
    }

    /// <summary>The fractional part (x, z) of the cell centres of tables of the given size.</summary>
    public static Vector2 CellPhase(int rows, int cols)
    {
        var p = LevelGenerator.CellPosition(rows, cols, 0, 0);
        return new Vector2(p.X - MathF.Floor(p.X), p.Z - MathF.Floor(p.Z));
    }
}
