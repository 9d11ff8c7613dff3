namespace Tarn;

/// <summary>A block of the board or of the picture: its grid cell, colour index and renderer.</summary>
public sealed class Block : Component
{
    /// <summary>Grid column.</summary>
    public int x;

    /// <summary>Grid line.</summary>
    public int y;

    /// <summary>Colour index into the level generator's palettes.</summary>
    public int cI;

    public MeshRenderer? meshRenderer;

    protected override void Awake() => meshRenderer ??= GetComponent<MeshRenderer>();

    /// <summary>Puts the block in grid cell (line, column), replacing whatever the cell held.</summary>
    public void SetNodeLocation(int line, int column, bool isEnemy)
    {
        x = column;
        y = line;
        ContactAnalyzer.BlockNodes[line]![column] = new BlockNode
        {
            line = line,
            column = column,
            isVisited = false,
            isRoot = isEnemy,
            block = sceneObject,
        };
    }

    /// <summary>Shows the block in its plain colour.</summary>
    public void ResetMaterial()
    {
        var gen = GameManager.instance?.lvlGen;
        if (meshRenderer is null || gen is null || cI < 0 || cI >= gen.objectMaterials.Length) return;
        meshRenderer.material = gen.objectMaterials[cI];
    }

    /// <summary>Shows the block in its highlighted colour (it stands in a destructor's reach).</summary>
    public void Highlight()
    {
        var gen = GameManager.instance?.lvlGen;
        if (meshRenderer is null || gen is null || cI < 0 || cI >= gen.highlightedObjectMaterials.Length) return;
        meshRenderer.material = gen.highlightedObjectMaterials[cI];
    }

    public void SetColor(int colorIndex)
    {
        cI = colorIndex;
        ResetMaterial();
    }
}
