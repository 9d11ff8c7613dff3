namespace Tarn;

/// <summary>
/// The drag a board asks for, read from the board itself: the straight move along one axis that carries the most
/// friend blocks through a machine's cells without bringing an enemy block into them. The tutorial's hand shows it,
/// so a new tutorial table needs no new hand.
/// </summary>
public static class TutorialDrag
{
    /// <summary>How far the hand moves when the board offers no cut: a few cells, enough to read as a drag.</summary>
    public const float FallbackTravel = 3f;

    private static readonly Vector3[] Directions = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ];

    /// <summary>
    /// The drag: <paramref name="from"/> is the middle of the friend blocks it cuts, where a finger would push them,
    /// and <paramref name="move"/> the board's move in world units. With no move that cuts, a horizontal drag from the
    /// middle of the figure towards the nearest machine (to the right when there is none).
    /// </summary>
    public static (Vector3 from, Vector3 move) Plan(IReadOnlyList<SceneObject> friends, IReadOnlyList<SceneObject> enemies, IReadOnlyList<SceneObject> destructors)
    {
        var cells = new List<Vector3>();
        foreach (var d in destructors)
        {
            if (!d.activeInHierarchy) continue;
            var footprint = d.GetComponentInChildren<DestructorFootprint>();
            var holder = d.transform.parent;
            if (footprint is null || footprint.cells.Count == 0)
            {
                cells.Add(d.transform.position);
                continue;
            }
            foreach (var c in footprint.cells)
                cells.Add(holder?.TransformPoint(new Vector3(c.X, 0, c.Y)) ?? new Vector3(c.X, 0, c.Y));
        }
        var from = Middle(friends, enemies);

        int bestCount = 0;
        float bestTravel = 0;
        var bestDirection = Vector3.Zero;
        var bestCell = Vector3.Zero;
        foreach (var direction in Directions)
        {
            foreach (var cell in cells)
            {
                // Along this direction the board may travel until an enemy block would reach the cell.
                float limit = float.PositiveInfinity;
                foreach (var e in enemies)
                    if (e.activeInHierarchy && Ahead(e.transform.position, cell, direction) is { } d) limit = MathF.Min(limit, d);
                int count = 0;
                float travel = 0;
                foreach (var f in friends)
                {
                    if (!f.activeInHierarchy || Ahead(f.transform.position, cell, direction) is not { } d || d >= limit) continue;
                    count++;
                    travel = MathF.Max(travel, d);
                }
                if (count > bestCount || (count == bestCount && count > 0 && travel < bestTravel))
                {
                    bestCount = count;
                    bestTravel = travel;
                    bestDirection = direction;
                    bestCell = cell;
                }
            }
        }
        if (bestCount > 0) return (CutMiddle(friends, bestCell, bestDirection, bestTravel), bestDirection * bestTravel);

        float side = 1;
        float nearest = float.PositiveInfinity;
        foreach (var cell in cells)
        {
            float distance = Vector3.Distance(cell, from);
            if (distance >= nearest) continue;
            nearest = distance;
            side = cell.X < from.X ? -1 : 1;
        }
        return (from, new Vector3(side * FallbackTravel, 0, 0));
    }

    /// <summary>
    /// How far a block must travel along the direction to stand on the cell, when the cell lies ahead of it on its line
    /// or column; null otherwise.
    /// </summary>
    private static float? Ahead(Vector3 block, Vector3 cell, Vector3 direction)
    {
        var offset = cell - block;
        float along = Vector3.Dot(offset, direction);
        var across = offset - (along * direction);
        if (along <= 0 || MathF.Abs(across.X) >= 0.5f || MathF.Abs(across.Z) >= 0.5f) return null;
        return along;
    }

    /// <summary>The middle of the friend blocks that a move of the given travel carries onto the cell.</summary>
    private static Vector3 CutMiddle(IReadOnlyList<SceneObject> friends, Vector3 cell, Vector3 direction, float travel)
    {
        var cut = new List<SceneObject>();
        foreach (var f in friends)
            if (f.activeInHierarchy && Ahead(f.transform.position, cell, direction) is { } d && d <= travel) cut.Add(f);
        return Middle(cut, []);
    }

    /// <summary>The middle of the box round every block of the figure.</summary>
    private static Vector3 Middle(IReadOnlyList<SceneObject> friends, IReadOnlyList<SceneObject> enemies)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        bool any = false;
        foreach (var list in new[] { friends, enemies })
        {
            foreach (var b in list)
            {
                if (!b.activeInHierarchy) continue;
                min = Vector3.Min(min, b.transform.position);
                max = Vector3.Max(max, b.transform.position);
                any = true;
            }
        }
        return any ? (min + max) / 2 : Vector3.Zero;
    }
}
