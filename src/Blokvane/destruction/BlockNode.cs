namespace Tarn;

/// <summary>One cell of the block grid that holds a block.</summary>
public sealed class BlockNode
{
    public int line;
    public int column;
    public bool isVisited;

    /// <summary>True for an enemy block: everything joined to one stays.</summary>
    public bool isRoot;

    public SceneObject block = null!;
}

/// <summary>One outer edge of the enemy core: the block that owns it and which side faces out.</summary>
public readonly record struct BorderNode(Transform transform, Int2 side);

/// <summary>A pair of integers (a side of a block: down (0, −1), up (0, 1), right (1, 0), left (−1, 0)).</summary>
public readonly record struct Int2(int x, int y)
{
    public static readonly Int2 Down = new(0, -1);
    public static readonly Int2 Up = new(0, 1);
    public static readonly Int2 Right = new(1, 0);
    public static readonly Int2 Left = new(-1, 0);
}
