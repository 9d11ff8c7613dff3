/*
 * Draws small boards of friend and enemy blocks as text, cuts single cells through
 * ContactAnalyzer.CheckContact and checks which blocks survive. The constructor sets up the static
 * state this needs: a task runner, a GameManager and a pool of block objects, on a headless host.
 * A test calls Build first, which allocates the grid and fills the friend and enemy lists, then
 * cuts, then runs frames where explosions are due. _blocks keeps each object by its cell, so a
 * test can still ask after a block that has left the lists.
 */
using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.Physics;
using Tarn;

namespace Blokvane.Tests.Board;

/// <summary>
/// Cuts on small fixture grids, through CheckContact as a saw calls it. Grids are drawn with E (enemy), F (friend) and
/// '.' (empty); the top line of the drawing is line 1, the left character column 1.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class ContactAnalyzerTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameStep: 0.01);
    private readonly Dictionary<(int line, int column), SceneObject> _blocks = new();

    public ContactAnalyzerTests()
    {
        GameStart.Prepare(_host.runtime);
        var runner = _host.runtime.CreateObject("runner");
        ContactAnalyzer.taskRunner = runner.AddComponent<Recorder>();
        GameManager.instance = _host.runtime.CreateObject("GameManager").AddComponent<GameManager>();
        ObjectPool.Initialize(_host.runtime, new ObjectInfo("block", new ObjectTemplate("Block", o =>
        {
            o.AddComponent<BoxCollider>();
            o.AddComponent<Block>();
        })));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Adds no behaviour: the analyzer only needs some live component as its taskRunner.
    /// </summary>
    private sealed class Recorder : Component { }

    private void Build(params string[] lines)
    {
        // Lines and columns count from 1, so both sizes are one larger than the drawing: two lines
        // of five characters give a grid of 3 by 6.
        int cols = lines.Max(l => l.Length) + 1;
        ContactAnalyzer.AllocateGrid(lines.Length + 1, cols);
        for (int l = 1; l <= lines.Length; l++)
        {
            for (int c = 1; c <= lines[l - 1].Length; c++)
            {
                char ch = lines[l - 1][c - 1];
                // An empty cell gets no object and no entry in _blocks, so asking Alive about it
                // throws.
                if (ch == '.') continue;
                var obj = ObjectPool.Get("block");
                obj.tag = ch == 'E' ? Tags.Enemy : Tags.Friend;
                // The tag, the enemy flag and the list all come from the same character, so they
                // agree for E and F.
                obj.GetComponent<Block>()!.SetNodeLocation(l, c, ch == 'E');
                if (ch == 'F') LevelGenerator.friends.Add(obj);
                else LevelGenerator.enemies.Add(obj);
                _blocks[(l, c)] = obj;
            }
        }
    }

    private bool Alive(int line, int column) => _blocks[(line, column)].activeSelf;

    [Fact]
    public void A_cut_that_splits_a_figure_explodes_the_half_cut_off_in_a_ripple_from_the_hit()
    {
        Build("FFFFF",
              "E....");
        // Cutting (1, 2) leaves (1, 1), which stands on the enemy at (2, 1), and the run (1, 3) to
        // (1, 5), which reaches no enemy.
        ContactAnalyzer.CheckContact(1, 2);
        Assert.False(Alive(1, 2));                       // the hit block goes at once
        Assert.True(Alive(1, 1));                        // still joined to the enemy below it
        // Leaving the list and exploding are separate steps: these three are already lost but stay
        // active until their delay is over.
        Assert.True(Alive(1, 3) && Alive(1, 4) && Alive(1, 5));
        Assert.Single(LevelGenerator.friends);           // the lost ones left the list at once

        // 0.02 s per cell of distance from the hit, on the game clock (frames of 0.01 s).
        _host.RunFrames(2);
        Assert.False(Alive(1, 3));
        Assert.True(Alive(1, 4));
        _host.RunFrames(2);
        Assert.False(Alive(1, 4));
        Assert.True(Alive(1, 5));
        _host.RunFrames(2);
        Assert.False(Alive(1, 5));
        Assert.True(Alive(1, 1));
        Assert.True(Alive(2, 1));
    }

    [Fact]
    public void A_friend_joined_only_across_a_corner_is_lost_and_enemies_never_explode()
    {
        Build("EF",
              ".F");
        // After the cut, (2, 2) meets the enemy at (1, 1) only diagonally. Only cells that share a
        // side count as joined, so it is lost.
        ContactAnalyzer.CheckContact(1, 2);
        _host.RunFrames(5);
        Assert.False(Alive(2, 2));
        Assert.True(Alive(1, 1));
        Assert.Empty(LevelGenerator.friends);
    }

    [Fact]
    public void Without_enemies_the_whole_region_goes_and_a_region_reached_twice_explodes_once()
    {
        Build("FFF",
              "FFF",
              "FFF");
        GameManager.IsPlaying = true;
        // The ring of eight left around the centre can be entered from all four neighbours of the
        // hit, so a search from each of them meets the same blocks again.
        ContactAnalyzer.CheckContact(2, 2);
        _host.RunFrames(10);
        Assert.All(_blocks.Values, b => Assert.False(b.activeSelf));
        // Every block went back to the pool exactly once.
        var parked = ObjectPool.objectPools!["block"];
        Assert.Equal(9, parked.Count);
        // The count alone would accept one block parked twice while another is missing; the
        // distinct count rules that out.
        Assert.Equal(9, parked.Distinct().Count());
    }

    [Fact]
    public void The_hit_that_removes_the_last_friend_reports_the_step_complete_in_the_same_call()
    {
        Build("EFF");
        GameManager.IsPlaying = true;
        // The friend at (1, 2) still touches the enemy, so one friend is left and play goes on.
        ContactAnalyzer.CheckContact(1, 3);
        Assert.True(GameManager.IsPlaying);
        ContactAnalyzer.CheckContact(1, 2);
        // No frame runs between the cut and this check, so the step must end inside CheckContact
        // itself.
        Assert.False(GameManager.IsPlaying);
    }

    [Fact]
    public void A_hit_on_an_empty_cell_changes_nothing()
    {
        Build("EF.F");
        GameManager.IsPlaying = true;
        ContactAnalyzer.CheckContact(1, 3);
        ContactAnalyzer.CheckContact(1, 3);
        // The friend at (1, 4) is cut off from the enemy from the start, yet it stays: a hit that
        // removes no block starts no search for lost ones.
        Assert.True(Alive(1, 2) && Alive(1, 4));
        Assert.Equal(2, LevelGenerator.friends.Count);
        Assert.True(GameManager.IsPlaying);
    }

    /// <summary>
    /// In the second case the side shared by the two enemies gives no border. In the third, the
    /// friend to the right of the top enemy does not hide its Right border; only an enemy neighbour
    /// does.
    /// </summary>
    [Theory]
    [InlineData(new[] { "E" }, "Down Up Right Left")]
    [InlineData(new[] { "EE" }, "Down Up Left Down Up Right")]
    [InlineData(new[] { "EF", "E." }, "Up Right Left Down Right Left")]
    public void Borders_come_line_by_line_and_per_block_down_up_right_left(string[] grid, string expected)
    {
        Build(grid);
        // Sides have y pointing up while line numbers grow downwards, so y = -1 is the side
        // towards the next line.
        var names = ContactAnalyzer.GetBorders().Select(b => b.side switch
        {
            { x: 0, y: -1 } => "Down",
            { x: 0, y: 1 } => "Up",
            { x: 1, y: 0 } => "Right",
            _ => "Left",
        });
        Assert.Equal(expected, string.Join(' ', names));
    }

    [Fact]
    public void A_sixty_by_sixty_friend_region_is_analysed_without_overflowing_the_stack()
    {
        // With no enemy on the board, all 3600 cells form one region that is lost in a single
        // call, which is far deeper than the other fixtures.
        var rows = Enumerable.Range(0, 60).Select(_ => new string('F', 60)).ToArray();
        Build(rows);
        ContactAnalyzer.CheckContact(30, 30);
        Assert.Empty(LevelGenerator.friends);
        _host.RunFrames(125); // the farthest corner is 59 cells, 1.18 s, from the hit
        Assert.All(_blocks.Values, b => Assert.False(b.activeSelf));
    }
}
