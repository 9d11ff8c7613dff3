using System.Text;
using System.Text.RegularExpressions;
using Blokvane.Engine.Raylib;

namespace Blokvane.Window.Tests;

/// <summary>
/// Every character the game can display must be in the shipped font: the texts in the game's code and the extra
/// characters listed for the font script. A new text with a new character fails here until charset.txt lists it and
/// tools-dev/make-font.sh has been run.
/// </summary>
public sealed partial class FontCoverageTests
{
    private static readonly string Root = Repository.root;
    private static readonly string Fonts = Path.Combine(Root, "src", "Blokvane", "assets", "fonts");

    [Theory]
    [InlineData("NotoSansCJKsc-Regular-subset.otf")]
    [InlineData("NotoSansCJKsc-Bold-subset.otf")]
    public void The_font_has_every_character_the_game_can_show(string file)
    {
        var have = new HashSet<int>(OpenTypeCmap.ReadCodepoints(Path.Combine(Fonts, file)));
        var missing = new SortedSet<string>();
        foreach (var (where, text) in GameTexts())
            foreach (var rune in text.EnumerateRunes())
                if (!Rune.IsControl(rune) && !have.Contains(rune.Value)) missing.Add($"U+{rune.Value:X4} '{rune}' in {where}");
        Assert.True(missing.Count == 0, "Missing from the font:\n" + string.Join('\n', missing));
    }

    [Fact]
    public void Printable_ascii_is_all_there()
    {
        var have = new HashSet<int>(OpenTypeCmap.ReadCodepoints(Path.Combine(Fonts, "NotoSansCJKsc-Regular-subset.otf")));
        for (int c = 0x20; c <= 0x7E; c++) Assert.Contains(c, have);
    }

    /// <summary>String literals of the game's code, and the lines of the charset file (plus the fixed game texts).</summary>
    private static IEnumerable<(string where, string text)> GameTexts()
    {
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Root, "src", "Blokvane"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal)) continue;
            foreach (Match m in StringLiteral().Matches(File.ReadAllText(file)))
                yield return (Path.GetRelativePath(Root, file), Regex.Unescape(m.Groups[1].Value));
        }
        foreach (var line in File.ReadAllLines(Path.Combine(Fonts, "charset.txt")))
            if (!line.StartsWith('#')) yield return ("charset.txt", line);
        // Texts the level panels show; they arrive with the UI, so they are listed here until their code exists.
        foreach (var t in new[] { "关卡", "向导", " 完成", "向导完成", "BOSS LEVEL", "/3", "!", "0123456789" }) yield return ("panel texts", t);
    }

    [GeneratedRegex("\"((?:[^\"\\\\\\n]|\\\\.)*)\"")]
    private static partial Regex StringLiteral();
}
