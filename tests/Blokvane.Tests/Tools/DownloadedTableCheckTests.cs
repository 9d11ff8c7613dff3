/*
 * Feeds five level tables as text to the download check and compares what comes back: null for a
 * shipped level, otherwise the section, line, column and reason of the problem. Each test takes
 * fresh texts from Level001 and overwrites one entry. The Section value is used as the array
 * index, so LevelFolder.TableNames must keep the order of that enum.
 */
using Tarn;

namespace Blokvane.Tests.Tools;

/// <summary>Downloaded tables are read with the game's readers before anything is built from them.</summary>
public sealed class DownloadedTableCheckTests
{
    private static string?[] Level001() => LevelFolder.TableNames.Select(n => (string?)LevelFolder.Shipped("001", n)).ToArray();

    [Fact]
    public void A_shipped_level_passes()
    {
        Assert.Null(DownloadedTableCheck.FindProblem(Level001(), "012", nestCount: 3));
    }

    [Theory]
    [InlineData(Section.B, ";1;2\n1;f|0;e|x\n", 1, 2, "x")]
    [InlineData(Section.C, ";1;2\n1;f|0\n", 1, 2, "cells")]
    [InlineData(Section.A, ";1;2\n1;f;\n", 1, 1, "fields")]
    [InlineData(Section.D, ";1\n1;saw|0|1|1|1|0|0|0|0|0|0|9\n", 1, 1, "kind 9")]
    [InlineData(Section.D, ";1\n1;saw|0|1|1|1|0|0|0|0|0|0|1@move|0|0\n", 1, 1, "motion")]
    [InlineData(Section.P, ";1;2\n1;#FF0000|;#GG0000|\n", 1, 2, "GG0000")]
    [InlineData(Section.P, ";1\n1;#FF0000|3\n", 1, 1, "nest 3")]
    public void A_table_that_would_not_build_is_named_with_its_line_and_column(Section section, string text, int line, int column, string reason)
    {
        var texts = Level001();
        texts[(int)section] = text;
        var problem = DownloadedTableCheck.FindProblem(texts, "012", nestCount: 3);
        Assert.NotNull(problem);
        Assert.Equal((section, line, column), (problem.section, problem.line, problem.column));
        Assert.Contains(reason, problem.reason, StringComparison.Ordinal);
        Assert.StartsWith($"{section}.csv line {line}, column {column}: ", problem.Short(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_tutorial_has_only_one_nest()
    {
        // Nests count from zero: nest 1 exists among three, but not where there is only one.
        var texts = Level001();
        texts[(int)Section.P] = ";1\n1;#FF0000|1\n";
        Assert.Null(DownloadedTableCheck.FindProblem(texts, "012", nestCount: 3));
        Assert.NotNull(DownloadedTableCheck.FindProblem(texts, "012", nestCount: 1));
    }
}
