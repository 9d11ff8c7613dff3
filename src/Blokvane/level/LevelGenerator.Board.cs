namespace Tarn;

public sealed partial class LevelGenerator
{
    /// <summary>The visible blocks are a little smaller than their colliders so neighbours read as separate cubes.</summary>
    public const float ColliderSize = 1.011906f;

    /// <summary>Strokes lie this far out from a block's centre, just inside the cell edge.</summary>
    public const float StrokeOffset = 0.435f;

    /// <summary>Strokes float just above the tops of the blocks.</summary>
    public const float StrokeHeight = 1.02f;

    /// <summary>Start values of the enemy extents, beyond any table.</summary>
    private const int NoLine = 19071908;

    protected override void Awake()
    {
        _transform = transform;
        for (int i = 0; i < 3; i++) colorIndexListsForSections[i] = new List<int>();
        if (blockTemplate is not null) ObjectPool.Initialize(runtime, new ObjectInfo("block", blockTemplate));
        if (invertedBlockTemplate is not null) ObjectPool.Initialize(runtime, new ObjectInfo("space", invertedBlockTemplate));
        if (strokeTemplate is not null) ObjectPool.Initialize(runtime, new ObjectInfo("stroke", strokeTemplate));
        // The platform surface under the picture receives shadows.
        var platformHolder = nestHolder?.parent?.parent;
        if (platformHolder is { childCount: > 0 } && platformHolder.GetChild(0).sceneObject.GetComponent<MeshRenderer>() is { } surface)
            surface.receiveShadows = true;
    }

    /// <summary>The board parent: the drag controller's object, whose rigid body carries every block.</summary>
    private Transform BoardParent => GameManager.instance?.touchCont?.transform ?? transform;

    /// <summary>Prepares everything that belongs to a new level: clears the last one, places destructors, builds the picture.</summary>
    public void ConfigureBoardForNewLevel()
    {
        ClearFriendEnemyLists();
        int nests = nestHolder?.childCount ?? 0;
        for (int i = 0; i < nests; i++) DeactivateNextCompletedNest(i);
        DeactivateCompletedSteps(false);
        ObjectPool.TrimParked();
        DestroyDestructors();
        ConfigureDestructors();
        if (!GameManager.IsBossLevel) CreateNestedFigure();
        SetColorTheme();
    }

    /// <summary>Builds the blocks of the step on the board.</summary>
    public void GenerateBoard()
    {
        runtime.frameTimer.Note("board build");
        var section = Sections.OfStep(GameManager.Step).ToString();
        ConfigureBlocks(TabularizeText(LevelString, section, GameManager.Step));
        var touch = GameManager.instance?.touchCont;
        if (touch is not null)
        {
            touch.SetLeftRightShift(_enemyMidPoint.X);
            touch.SetBottomLimit(_enemyMidPoint.Z);
            touch.SetFigure(FigureOnBoard());
        }
        DestructorRaycaster.CastAllRays();
    }

    /// <summary>Lays out one step table: enemy and friend blocks in their cells, and the outline of the enemy figure.</summary>
    public void ConfigureBlocks(string[][] data)
    {
        var board = BoardParent;
        board.position = Vector3.Zero;
        int rows = data.Length;
        int cols = rows > 0 ? data[0].Length : 0;
        float f = RemoteValues.FriendBlockSize;
        var friendScale = new Vector3(f, 1, f);
        var friendCollider = new Vector3(ColliderSize / f, ColliderSize, ColliderSize / f);
        var enemyCollider = new Vector3(ColliderSize);

        ContactAnalyzer.AllocateGrid(rows, cols);
        int i = 0;
        int minLine = NoLine, maxLine = 0, minCol = NoLine, maxCol = -NoLine;
        var colours = colorIndexListsForSections[GameManager.Step] ?? new List<int>();
        var table = new LevelTable(data, LevelString, Sections.OfStep(GameManager.Step));
        foreach (var cell in TableReaders.ReadSteps(table))
        {
            int l = cell.line, c = cell.column;
            var obj = ObjectPool.Get("block", board);
            obj.layer = Layers.BLOCK;
            var block = obj.GetComponent<Block>()!;
            var box = obj.GetComponent<BoxCollider>()!;
            if (cell.isEnemy && i < colours.Count)
            {
                enemies.Add(obj);
                obj.tag = Tags.Enemy;
                obj.transform.localScale = Vector3.One;
                obj.transform.rotation = Quaternion.Identity;
                box.size = enemyCollider;
                block.SetNodeLocation(l, c, true);
                block.cI = colours[i];
                i++;
                block.ResetMaterial();
                obj.GetComponent<EnemyMark>()?.Show(true);
                if (minLine > 100000) minLine = l;
                maxLine = l;
                if (c < minCol) minCol = c;
                if (c > maxCol) maxCol = c;
            }
            else
            {
                friends.Add(obj);
                obj.tag = Tags.Friend;
                obj.transform.localScale = friendScale;
                obj.transform.rotation = Quaternion.Identity;
                box.size = friendCollider;
                block.SetNodeLocation(l, c, false);
                block.cI = cell.friendColorIndex;
                block.ResetMaterial();
                obj.GetComponent<EnemyMark>()?.Show(false);
            }
            obj.transform.localPosition = CellPosition(rows, cols, l, c);
        }
        _enemyMidPoint = new Vector3(
            (cols / 2f) - ((minCol + maxCol) / 2f),
            0,
            (rows / 2f) - 1.5f - ((minLine + maxLine) / 2f));

        foreach (var border in ContactAnalyzer.GetBorders())
        {
            var stroke = ObjectPool.Get("stroke");
            stroke.transform.SetParent(border.transform, true);
            stroke.transform.localPosition = new Vector3(border.side.x * StrokeOffset, StrokeHeight, border.side.y * StrokeOffset);
            stroke.transform.localScale = StrokeScale(border.side);
        }
        FitOutline();
    }

    /// <summary>The cells the blocks of the board take, relative to the board root.</summary>
    private static FigureExtent FigureOnBoard()
    {
        var figure = FigureExtent.Empty;
        foreach (var f in friends) figure.Add(f.transform.localPosition, enemy: false);
        foreach (var e in enemies) figure.Add(e.transform.localPosition, enemy: true);
        return figure;
    }

    /// <summary>Board position of a table cell: columns grow towards +x, lines towards −z.</summary>
    public static Vector3 CellPosition(int rows, int cols, int line, int column) =>
        new(column - (cols / 2f), 0, (rows / 2f) - 1.5f - line);
}
