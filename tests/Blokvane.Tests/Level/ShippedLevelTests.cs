/*
 * Checks the tables of levels 999, 001 and 002 against each other, and which level a boot selects.
 * The theories go through Load, which sets the static level name before a section is read, then
 * hand the table to TableReaders. That name is shared by the whole process, so the class sits in
 * the game statics collection, whose tests xUnit does not run in parallel with one another. The
 * last test boots harnesses of its own and reads the name they leave behind.
 */
using Tarn;

namespace Blokvane.Tests.Level;

/// <summary>The hand-made levels read cleanly and fit together: every nest has its step's enemy shape.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class ShippedLevelTests : IDisposable
{
    private readonly GameHarness _h = new();

    public ShippedLevelTests() => GameStart.Prepare(_h.runtime);

    public void Dispose() => _h.Dispose();

    private static LevelTable Load(string level, Section section)
    {
        // LevelTable.Load is given the section alone, so the static name has to be set first.
        LevelGenerator.LevelString = level;
        var table = LevelTable.Load(section);
        Assert.Equal(level, LevelGenerator.LevelString); // the folder exists: no fallback
        return table;
    }

    /// <summary>The cells moved so the first lies at (0, 0), in table order.</summary>
    private static List<(int, int)> Shape(IEnumerable<(int line, int column)> cells)
    {
        // Min throws on an empty list, so a step without cells fails here. The two minima are
        // taken separately: cells (4, 7) and (5, 6) become (0, 1) and (1, 0).
        var list = cells.ToList();
        int line = list.Min(c => c.line), column = list.Min(c => c.column);
        return list.Select(c => (c.line - line, c.column - column)).ToList();
    }

    [Theory]
    [InlineData("999", 1)]
    [InlineData("001", 3)]
    [InlineData("002", 3)]
    public void Every_nest_has_the_shape_of_its_steps_enemy_figure(string level, int steps)
    {
        var picture = TableReaders.ReadPicture(Load(level, Section.P));
        Assert.InRange(picture.Select(c => c.colorText).Distinct().Count(), 1, 10); // colour indices 2..11
        Assert.All(picture, c => Assert.True(c.step is null || (c.step >= 0 && c.step < steps)));
        var pictureLines = picture.Max(c => c.line);
        var pictureColumns = picture.Max(c => c.column);
        Assert.Equal((12, 12), (pictureLines, pictureColumns));

        for (int step = 0; step < steps; step++)
        {
            // The step index is cast straight to a Section, so the enum's first values must stay
            // the step tables.
            var enemies = TableReaders.ReadSteps(Load(level, (Section)step)).Where(c => c.isEnemy).Select(c => (c.line, c.column));
            var nest = picture.Where(c => c.step == step).Select(c => (c.line, c.column));
            // The lists are compared in order, so both tables must yield matching cells in the
            // same sequence.
            Assert.Equal(Shape(nest), Shape(enemies));
        }
    }

    [Theory]
    [InlineData("999", 1)]
    [InlineData("001", 3)]
    [InlineData("002", 3)]
    public void Destructors_stand_clear_of_every_block_at_rest(string level, int steps)
    {
        var destructorTable = Load(level, Section.D);
        var destructors = TableReaders.ReadDestructors(destructorTable);
        Assert.NotEmpty(destructors);
        Assert.All(destructors, d => Assert.InRange(d.kind, 1, 5));
        for (int step = 0; step < steps; step++)
        {
            var table = Load(level, (Section)step);
            Assert.Equal((destructorTable.lineCount, destructorTable.columnCount), (table.lineCount, table.columnCount));
            var blocks = TableReaders.ReadSteps(table);
            Assert.Contains(blocks, b => b.isEnemy);
            Assert.Contains(blocks, b => !b.isEnemy);
            foreach (var d in destructors)
            {
                // Board units: columns along x, lines along −z; offsets are tenths. A block collides a little over
                // one unit wide, so two units between centres leave a clear gap.
                float x = d.column + (d.offsetX / 10f), z = d.line - (d.offsetZ / 10f);
                float halfZ = d.scaleZ / 2f;
                foreach (var b in blocks)
                {
                    // Half the destructor's z length comes off the distance: scaleZ 1 leaves it
                    // unchanged, while scaleZ 3 takes one unit off, so a block 3 lines away counts
                    // as 2 and still passes.
                    float dx = MathF.Abs(b.column - x), dz = MathF.Abs(b.line - z) - halfZ + 0.5f;
                    bool clear = d.motion is null ? dx >= 2 || dz >= 2 : dz >= 2; // movers run along their own line
                    Assert.True(clear, $"level {level} step {step}: destructor at line {d.line}, column {d.column} touches the block at line {b.line}, column {b.column}");
                }
            }
        }
    }

    [Fact]
    public void A_first_launch_reads_the_tutorial_and_a_later_one_the_level_in_order()
    {
        using (var first = new GameHarness())
        {
            first.Boot(TestScenes.Minimal);
            first.RunFrames(1);
            Assert.Equal("999", LevelGenerator.LevelString);
            Assert.Equal(15, LevelTable.Load(Section.A).lineCount);
        }
        using var later = new GameHarness();
        // The setting must be stored before Boot; a value of 1 selects 002, not 001.
        later.settings.SetInt("level", 1);
        later.Boot(TestScenes.Minimal);
        later.RunFrames(1);
        Assert.Equal("002", LevelGenerator.LevelString);
        Assert.Equal(5, TableReaders.ReadSteps(LevelTable.Load(Section.A)).Count(c => c.isEnemy));
    }
}
