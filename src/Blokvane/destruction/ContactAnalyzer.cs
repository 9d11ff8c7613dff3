using System.Collections;

namespace Tarn;

/// <summary>
/// Decides what a cut destroys. A friend block stays only while a chain of side-by-side blocks joins it to an enemy
/// block; when a hit cuts a friend region off, the region explodes in a ripple from the hit cell, 0.02 s of game time
/// per cell of distance. The grid mirrors the step table: lines from 1, columns from 1.
/// </summary>
public static class ContactAnalyzer
{
    /// <summary>Seconds of game time per cell of Manhattan distance from the hit.</summary>
    public const float RippleStep = 1f / 50f;

    /// <summary>The grid, [line][column]; row 0 and column 0 stay empty.</summary>
    public static BlockNode?[]?[] BlockNodes = Array.Empty<BlockNode?[]?>();

    private static readonly List<BlockNode> _traversedBlocks = new(256);
    private static readonly Stack<(int l, int c, int next)> _stack = new(256);

    /// <summary>The component that runs the delayed explosions: the game manager, taken at the first cut.</summary>
    internal static Component? taskRunner;

    private static Component? TaskRunner => taskRunner ??= GameManager.instance;

    internal static void ResetStatics()
    {
        BlockNodes = Array.Empty<BlockNode?[]?>();
        taskRunner = null;
        _traversedBlocks.Clear();
        _stack.Clear();
    }

    /// <summary>A fresh empty grid of the given lines and columns (row 0 absent).</summary>
    public static void AllocateGrid(int lines, int columns)
    {
        BlockNodes = new BlockNode?[]?[lines];
        for (int l = 1; l < lines; l++) BlockNodes[l] = new BlockNode?[columns];
    }

    private static int Columns => BlockNodes.Length > 1 ? BlockNodes[1]!.Length : 0;

    /// <summary>
    /// A destructor touched the block in (line, column): it explodes now, every friend region the cut separates from
    /// the enemy core explodes in a ripple, and the step completes when no friend is left.
    /// </summary>
    public static void CheckContact(int line, int column)
    {
        if (line < 1 || line >= BlockNodes.Length || column < 0 || column >= Columns) return;
        var node = BlockNodes[line]![column];
        if (node is null) return;
        Explode(node.block);
        BlockNodes[line]![column] = null;
        for (int k = 0; k < 4; k++)
        {
            var (nl, nc) = k switch
            {
                0 => (line + 1, column),
                1 => (line - 1, column),
                2 => (line, column + 1),
                _ => (line, column - 1),
            };
            if (!HasSolidContact(nl, nc))
            {
                for (int i = 0; i < _traversedBlocks.Count; i++)
                {
                    var lost = _traversedBlocks[i];
                    int order = Math.Abs(lost.column - column) + Math.Abs(lost.line - line);
                    var runner = TaskRunner;
                    if (runner is not null) runner.StartTask(Explode(lost.block, order));
                    BlockNodes[lost.line]![lost.column] = null;
                }
            }
            _traversedBlocks.Clear();
        }
        if (LevelGenerator.friends.Count == 0) GameManager.instance?.OnStepCompleted();
        ResetVisitData();
    }

    /// <summary>
    /// Marks and lists the whole region of non-enemy blocks around (l, c) and tells whether it touches an enemy block
    /// side by side. Iterative, so a region of any size cannot overflow the stack; the order of the list is the
    /// depth-first pre-order of neighbours right, left, down, up.
    /// </summary>
    public static bool HasSolidContact(int l, int c)
    {
        if (!Enter(l, c, out bool solid)) return solid;
        bool touches = false;
        _stack.Clear();
        _stack.Push((l, c, 0));
        while (_stack.Count > 0)
        {
            var (cl, cc, next) = _stack.Pop();
            if (next == 4) continue;
            _stack.Push((cl, cc, next + 1));
            var (nl, nc) = next switch
            {
                0 => (cl, cc + 1),
                1 => (cl, cc - 1),
                2 => (cl + 1, cc),
                _ => (cl - 1, cc),
            };
            if (Enter(nl, nc, out bool rootHere)) _stack.Push((nl, nc, 0));
            else if (rootHere) touches = true;
        }
        return touches;
    }

    /// <summary>Visits one cell: true when it is a fresh non-root block (now marked); solid reports a root.</summary>
    private static bool Enter(int l, int c, out bool solid)
    {
        solid = false;
        if (l < 1 || l >= BlockNodes.Length || c < 1 || c >= Columns) return false;
        var node = BlockNodes[l]![c];
        if (node is null) return false;
        if (node.isRoot) { solid = true; return false; }
        if (node.isVisited) return false;
        node.isVisited = true;
        _traversedBlocks.Add(node);
        return true;
    }

    /// <summary>Destroys one block at once: a light pulse, its explosion, off the friend list, back to the pool.</summary>
    public static void Explode(SceneObject block)
    {
        Haptics.provider.Vibrate(HapticPreset.LightImpact);
        ParticleController.ExplodeBlock(block);
        LevelGenerator.friends.Remove(block);
        ObjectPool.Deactivate(block);
    }

    /// <summary>Destroys a cut-off block after its ripple delay; it leaves the friend list at once.</summary>
    public static IEnumerator Explode(SceneObject block, int order)
    {
        LevelGenerator.friends.Remove(block);
        yield return new WaitForSeconds(order * RippleStep);
        ObjectPool.Deactivate(block);
        ParticleController.ExplodeBlock(block);
        Haptics.provider.Vibrate(HapticPreset.LightImpact);
    }

    /// <summary>Clears the traversal list and every visit mark.</summary>
    public static void ResetVisitData()
    {
        _traversedBlocks.Clear();
        for (int l = 1; l < BlockNodes.Length; l++)
        {
            var row = BlockNodes[l]!;
            for (int c = 1; c < row.Length; c++)
                if (row[c] is { } n) n.isVisited = false;
        }
    }

    /// <summary>True when (l, c) is in range and holds an enemy block.</summary>
    public static bool IsEnemyBorderNode(int l, int c)
    {
        if (l < 1 || l >= BlockNodes.Length || c < 1 || c >= Columns) return false;
        return BlockNodes[l]![c] is { isRoot: true };
    }

    /// <summary>Every outer edge of the enemy blocks, line by line, and per block down, up, right, left.</summary>
    public static List<BorderNode> GetBorders()
    {
        var list = new List<BorderNode>();
        int cols = Columns;
        for (int l = 0; l < BlockNodes.Length; l++)
        {
            for (int c = 0; c < cols; c++)
            {
                if (!IsEnemyBorderNode(l, c)) continue;
                var t = BlockNodes[l]![c]!.block.transform;
                if (!IsEnemyBorderNode(l + 1, c)) list.Add(new BorderNode(t, Int2.Down));
                if (!IsEnemyBorderNode(l - 1, c)) list.Add(new BorderNode(t, Int2.Up));
                if (!IsEnemyBorderNode(l, c + 1)) list.Add(new BorderNode(t, Int2.Right));
                if (!IsEnemyBorderNode(l, c - 1)) list.Add(new BorderNode(t, Int2.Left));
            }
        }
        return list;
    }
}
