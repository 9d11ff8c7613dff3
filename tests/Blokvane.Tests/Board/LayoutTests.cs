using System.Numerics;
using Tarn;

namespace Blokvane.Tests.Board;

/// <summary>Block layout and the nested picture, built by the real level generator of the game scene.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class LayoutTests : IDisposable
{
    private readonly GameHarness _game = new();
    private readonly LevelGenerator _gen;

    public LayoutTests()
    {
        _game.BootGameScene();
        _game.RunFrames(2);
        _gen = _game.Find<LevelGenerator>();
        // Drops the blocks of the tutorial board the scene has built; otherwise friends[0] could
        // be one of those.
        _gen.ClearFriendEnemyLists();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>A step table of the given lines (cells separated by ';'), with a heading row and column added.</summary>
    private static string[][] Table(params string[] lines)
    {
        // The first line alone sets the width of the heading, so the other lines need the same
        // number of separators. "e|1;e|1" becomes the rows [0, 1, 2] and [1, e|1, e|1].
        int cols = lines[0].Split(';').Length;
        var rows = new List<string[]> { Enumerable.Range(0, cols + 1).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray() };
        for (int l = 0; l < lines.Length; l++) rows.Add(new[] { (l + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) }.Concat(lines[l].Split(';')).ToArray());
        return rows.ToArray();
    }

    private static Vector3 Local(Blokvane.Engine.SceneObject o) => o.transform.localPosition;

    [Fact]
    public void Cells_stand_at_their_board_positions_and_the_enemy_core_gives_the_mid_point()
    {
        GameManager.Step = 0;
        // One colour for each of the six enemy cells; a shorter list would turn the rest into
        // friends.
        LevelGenerator.colorIndexListsForSections[0] = [2, 3, 4, 5, 6, 7];
        // 5 lines and 7 cells a line (heading included): enemies in lines 2..3, columns 2..4.
        _gen.ConfigureBlocks(Table(
            "f|0;;;;;",
            ";e|1;e|1;e|1;;",
            ";e|1;e|1;e|1;;",
            ";;;;;f|0"));
        Assert.Equal(new Vector3(-2.5f, 0, 0), Local(LevelGenerator.friends[0]));
        Assert.Equal(new Vector3(2.5f, 0, -3), Local(LevelGenerator.friends[1]));
        Assert.Equal(new Vector3(0.5f, 0, -1.5f), _gen._enemyMidPoint);
        // Colours are handed out in list order as the cells are read, line by line and from left
        // to right.
        Assert.Equal([2, 3, 4, 5, 6, 7], LevelGenerator.enemies.Select(e => e.GetComponent<Block>()!.cI));
    }

    [Fact]
    public void Enemy_cells_beyond_the_colour_list_become_friends_and_friend_blocks_keep_a_full_size_collider()
    {
        GameManager.Step = 0;
        // Two colours for three enemy cells: the third cell finds none left and becomes a friend.
        LevelGenerator.colorIndexListsForSections[0] = [2, 3];
        RemoteValues.FriendBlockSize = 0.8f;
        _gen.ConfigureBlocks(Table("e|1;e|1;e|1;f|5"));
        Assert.Equal(2, LevelGenerator.enemies.Count);
        Assert.Equal(2, LevelGenerator.friends.Count);
        // The converted cell comes before the real friend because cells are read from left to
        // right.
        var third = LevelGenerator.friends[0];
        Assert.Equal(Tags.Friend, third.tag);
        Assert.Equal(0, third.GetComponent<Block>()!.cI);
        Assert.Equal(2, LevelGenerator.friends[1].GetComponent<Block>()!.cI); // kind 5 → colour 2
        Assert.Equal(new Vector3(0.8f, 1, 0.8f), third.transform.localScale);
        var box = third.GetComponent<Blokvane.Engine.Physics.BoxCollider>()!;
        // The collider is enlarged to make up for the block's scale: 1.2648826 × 0.8 = 1.011906,
        // so the block looks smaller but is still hit over a full cell.
        Assert.Equal(1.2648826f, box.size.X, 5);
        Assert.Equal(1.011906f, box.bounds.max.X - box.bounds.min.X, 4);
        // The mid point comes from the two real enemies only (columns 1 and 2 of a five-cell table).
        Assert.Equal((5 / 2f) - ((1 + 2) / 2f), _gen._enemyMidPoint.X, 5);
    }

    [Theory]
    [InlineData("e|1", 4)]
    [InlineData("e|1;e|1", 6)]
    public void The_outline_has_one_stroke_per_outer_edge(string line, int strokes)
    {
        GameManager.Step = 0;
        LevelGenerator.colorIndexListsForSections[0] = [2, 2, 2];
        _gen.ConfigureBlocks(Table(line + ";f|0"));
        int count = LevelGenerator.enemies.Sum(e => e.GetComponentsInChildren<Blokvane.Engine.Rendering.SpriteRenderer>().Count);
        Assert.Equal(strokes, count);
        var stroke = LevelGenerator.enemies[0].GetComponentsInChildren<Blokvane.Engine.Rendering.SpriteRenderer>()[0].transform;
        Assert.Equal(new Vector3(0, 1.02f, -0.435f), stroke.localPosition); // the first edge faces down
        // 16 sprite units wide in a window with room for it, and as long as the edge plus one width, so it reaches the
        // outer edges of the strokes across the corners.
        Assert.Equal(new Vector3(103, 16, 0), stroke.localScale);
    }

    [Fact]
    public void The_picture_numbers_colours_in_order_of_appearance_and_centres_each_nest_on_its_slots()
    {
        GameManager.OrderIndex = 0;
        BuildManager.csvTexts = new string?[5];
        // A cell holds a colour and, after the bar, the number of its nest; with no number it is a
        // fixed block outside the nests.
        BuildManager.csvTexts[(int)Section.P] = string.Join("\n",
            ";1;2;3;4;5",
            "1;#FF0000|0;#00FF00|;;;",
            "2;#FF0000|1;;#0000FF|2;#0000FF|2;#0000FF|2",
            "3;FF0000|;;#0000FF|2;#0000FF|2;#0000FF|2",
            "4;;;#0000FF|2;#0000FF|2;#0000FF|2");
        BuildManager.isLoadingCustomCSV = true;
        // The picture already in the scene is cleared and a frame is run before the new one is
        // made, so that the child count and indexes below cover the new nests only.
        _gen.DeactivateCompletedSteps(false);
        _gen.DeactivateNextCompletedNest(0);
        _game.RunFrames(1);
        _gen.CreateNestedFigure();
        // Colour indexes start at 2. Nests 0 and 1 each hold one #FF0000 cell, and both get the
        // index that colour received when it first appeared.
        Assert.Equal([2], LevelGenerator.colorIndexListsForSections[0]);
        Assert.Equal([2], LevelGenerator.colorIndexListsForSections[1]);
        Assert.All(LevelGenerator.colorIndexListsForSections[2], k => Assert.Equal(4, k));
        // "FF0000" without '#' is a colour of its own: index 5 after #00FF00 (3) and #0000FF (4).
        var fixedBlocks = _gen.stepHolder!.sceneObject.GetComponentsInChildren<Block>().Select(b => b.cI).ToList();
        Assert.Equal([3, 5], fixedBlocks);
        // Nest 2 spans columns 3..5 and lines 2..4: centre (4, 0, −3), nest at (−2, 0, 3), its first slot at (−1, 0, 1).
        Assert.Equal(3, _gen.nestHolder!.childCount);
        var nest2 = _gen.nestHolder.GetChild(2);
        Assert.Equal(new Vector3(-2, 0, 3), nest2.localPosition);
        Assert.Equal(new Vector3(-1, 0, 1), nest2.GetChild(0).localPosition);
    }
}
