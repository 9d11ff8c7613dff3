using Blokvane.Fuzz;
using Tarn;

namespace Blokvane.Tests.Fuzz;

/// <summary>
/// The fault sweep's fuzzing of level tables, a bounded number of cases from a fixed seed so every run meets the same
/// ones; the bench command "fuzz" runs it long.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class TableFuzzTests
{
    private static readonly string[] TableSections = ["A", "B", "C", "D", "P"];

    [Fact]
    public void Mutated_shipped_tables_end_in_a_clear_error_or_a_board_that_plays()
    {
        using var fuzz = new TableFuzz();

        fuzz.Run(TableFuzz.FixedSeed, iterations: 500);

        // The cases reach every outcome: refused by the readers, by the download check, by the build, and built.
        Assert.True(fuzz.refusedByReaders > 0, "no case was refused by the readers");
        Assert.True(fuzz.refusedByCheck > fuzz.refusedByReaders, "no case was refused by the download check alone");
        Assert.True(fuzz.refusedByBuild > 0, "no case was refused by the board build");
        Assert.True(fuzz.built > 0, "no case built a board");
        // Boss levels are among the cases, and the automatic player both wins steps and gives up others.
        Assert.True(fuzz.bossCases > 0, "no case started from a boss level");
        Assert.True(fuzz.stepsFinished > 0, "the automatic player completed no step");
        Assert.True(fuzz.playerGaveUp > 0, "the automatic player gave up no step");
    }

    [Theory]
    [InlineData(MutationKind.OutOfRange, Section.D, 0, "1000000000")]
    [InlineData(MutationKind.RepeatLine, Section.A, 3, "the table has")]
    [InlineData(MutationKind.Garbage, Section.A, 1, "not a table")]
    [InlineData(MutationKind.NonNumber, Section.D, 7, "Invalid conversion")]
    public void The_mutations_break_what_they_name(MutationKind kind, Section table, int what, string refusal)
    {
        var texts = TableSections.Select(s => Tools.LevelFolder.Shipped("001", s)).ToArray();
        new Mutation(kind, table, where: 2, what, count: 80).Apply(texts);

        var problem = DownloadedTableCheck.FindProblem(texts, "001", nestCount: 3);

        Assert.NotNull(problem);
        Assert.Equal(table, problem.section);
        Assert.Contains(refusal, problem.full, StringComparison.Ordinal);
    }
}
