using System.Globalization;
using System.Text.RegularExpressions;
using Blokvane.Engine;
using Tarn;
using Tarn.Authoring;

namespace Blokvane.Tests.Level;

/// <summary>
/// The level validator's rules for what the player sees: enemy colours that read against the friend blocks and the
/// platform, boss figures that keep every enemy after any normal level, and destructors that stay in the camera's
/// frame. Each case breaks one table of a copy of the shipped levels and looks for the error at its place.
/// </summary>
public sealed partial class LevelContrastTests : IDisposable
{
    private static readonly string Root = MakeLevels.FindRepositoryRoot(AppContext.BaseDirectory);
    private static readonly string Shipped = Path.Combine(Root, "src", "Blokvane", "assets", "Levels");
    private static readonly string Defaults = Path.Combine(Root, "src", "Blokvane", "assets", LevelThemes.DefaultsFile);
    private readonly string _levels = Path.Combine(Path.GetTempPath(), "blokvane-contrast-" + Guid.NewGuid().ToString("N"), "Levels");

    public LevelContrastTests()
    {
        foreach (var dir in Directory.GetDirectories(Shipped))
        {
            var target = Path.Combine(_levels, Path.GetFileName(dir));
            Directory.CreateDirectory(target);
            foreach (var f in Directory.GetFiles(dir)) File.Copy(f, Path.Combine(target, Path.GetFileName(f)));
        }
    }

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(_levels)!, recursive: true);

    [Theory]
    // sRGB → CIE Lab (D65) as the colour references give it; white to black is the whole lightness scale
    [InlineData("#FFFFFF", "#000000", 100.0)]
    [InlineData("#FF0000", "#000000", 117.3)] // Lab (53.24, 80.09, 67.20)
    [InlineData("#808080", "#808080", 0.0)]
    [InlineData("#E53935", "#FF5D5D", 14.2)]
    public void Colour_difference_is_cie76_in_lab(string a, string b, double deltaE)
    {
        Assert.Equal(deltaE, ColourDifference.DeltaE(a.ToColor(), b.ToColor()), 1);
        var (l, _, _) = ColourDifference.Lab("#777777".ToColor());
        Assert.Equal(50.0, l, 0);
    }

    [Fact]
    public void The_themes_come_from_the_remote_defaults_through_the_games_parser()
    {
        var themes = LevelThemes.Parse(File.ReadAllText(Defaults), Defaults);
        var values = RemoteDefaults.Parse(File.ReadAllText(Defaults));
        var ids = values["theme_set_" + values["active_theme_set"]].TrimSplit(',');
        Assert.Equal(ids, themes.normal.Select(t => t.id));
        Assert.Equal(new Theme(values["theme_" + ids[0]]).FriendColor, themes.normal[0].theme.FriendColor);
        Assert.Equal(values["theme_set_" + values["active_boss_theme_set"]].TrimSplit(','), themes.boss.Select(t => t.id));
        Assert.Equal(values["theme_tutorial"].TrimSplit(',')[2].ToColor(), themes.tutorialSecond);
        Assert.Contains(themes.NormalBackdrops(), b => b.colour == Palette.Platform);

        var broken = File.ReadAllText(Defaults).Replace("active_boss_theme_set:", "active_boss_set:", StringComparison.Ordinal);
        var e = Assert.Throws<ArgumentException>(() => LevelThemes.Parse(broken, "x.txt"));
        Assert.Contains("x.txt: no key \"active_boss_theme_set\"", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    // level, nest whose first slot is recoloured, the colour, what the error names ("" when the colour is allowed
    // there), and for whom it does not read
    [InlineData("005", 0, "#FFFF41", "the friend colour #FFFF41 of theme 30", Vision.Normal)]
    [InlineData("012", 1, "#66BB6A", "the friend colour #64F0B9 of theme 31", Vision.Normal)] // dE2000 15.4: close, not equal
    [InlineData("020", 2, "#FFFFFF", "the platform colour", Vision.Normal)]
    [InlineData("999", 0, "#4EEF0D", "palette 1 #4EEF0D of the tutorial theme", Vision.Normal)]
    // Colours that read in full colour vision and melt in for one kind of dichromat only
    [InlineData("999", 0, "#FF9800", "palette 0 #10B300 of the tutorial theme", Vision.Protanopia)]
    [InlineData("005", 1, "#0088FF", "the friend colour #AFAAFF of theme 33", Vision.Protanopia)]
    [InlineData("005", 1, "#CC55EE", "the friend colour #AFAAFF of theme 33", Vision.Deuteranopia)]
    [InlineData("005", 1, "#EEAA00", "the friend colour #FFC3B9 of theme 32", Vision.Tritanopia)]
    [InlineData("007", 0, "#AA77AA", "the friend colour #FFAAF5 of boss theme 35 in full colour vision; a boss level after this one takes the first 5 colours", Vision.Normal)]
    [InlineData("007", 1, "#AA77AA", "", Vision.Normal)] // only nest 0 meets the boss themes
    [InlineData("600", 0, "#FFFF41", "", Vision.Normal)] // a boss shows no picture of its own
    public void An_enemy_colour_that_melts_into_friends_or_platform_is_refused_at_its_slot(string level, int nest, string colour, string named, Vision vision)
    {
        var slot = TableReaders.ReadPicture(Load(level, Section.P)).Where(c => c.step == nest).OrderBy(c => c.line).ThenBy(c => c.column).First();
        ReplaceCell(level, Section.P, slot.line, slot.column, colour + "|" + nest);
        var errors = LevelValidator.ValidateAll(_levels);
        var place = $"(level {level}, table P, line {slot.line}, column {slot.column})";
        if (named.Length == 0)
        {
            Assert.True(errors.Count == 0, string.Join("\n", errors));
            return;
        }
        // Only the recoloured slot is refused, at least for the colour it was given to melt into, in that vision.
        Assert.All(errors, e => Assert.EndsWith(place, e, StringComparison.Ordinal));
        var seen = LevelValidator.Seen(vision);
        var error = Assert.Single(errors, e => e.Contains(named, StringComparison.Ordinal) && e.Contains(seen, StringComparison.Ordinal));
        Assert.StartsWith($"enemy colour {colour} of nest {nest} is dE2000 ", error, StringComparison.Ordinal);
        Assert.Contains($"needs {LevelValidator.OneDecimal(EnemyContrast.Needed(vision))} to read", error, StringComparison.Ordinal);
        if (named == "the platform colour") Assert.Contains(ColourDifference.Hex(Palette.Platform), error, StringComparison.Ordinal);
        // A colour a dichromat confuses may read well for everyone else.
        if (vision != Vision.Normal) Assert.DoesNotContain(errors, e => e.Contains(LevelValidator.Seen(Vision.Normal), StringComparison.Ordinal));
        // The figure printed is the real difference, as that vision sees it.
        var printed = double.Parse(DeltaE().Match(error).Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.InRange(printed, 0, EnemyContrast.Needed(vision) - 0.05);
    }

    [Fact]
    public void A_retuned_friend_colour_in_the_remote_defaults_is_checked_against_every_nest()
    {
        // Theme 33's friends take the colour of 022's first enemy slot: every level is fine, 022 is not.
        var slot = TableReaders.ReadPicture(Load("022", Section.P)).Where(c => c.step == 0).OrderBy(c => c.line).ThenBy(c => c.column).First();
        var values = RemoteDefaults.Parse(File.ReadAllText(Defaults));
        var text = File.ReadAllText(Defaults).Replace("theme_33:" + values["theme_33"], "theme_33:" + slot.colorText + values["theme_33"][7..], StringComparison.Ordinal);
        var errors = LevelValidator.ValidateAll(_levels, LevelThemes.Parse(text, "edited"));
        Assert.NotEmpty(errors);
        Assert.All(errors, e => Assert.Contains("of theme 33", e, StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains($"enemy colour {slot.colorText} of nest 0 is dE2000 0.0 from the friend colour {slot.colorText} of theme 33 in full colour vision", StringComparison.Ordinal) && e.Contains("(level 022, table P", StringComparison.Ordinal));
    }

    [Fact]
    public void A_boss_figure_larger_than_the_smallest_nest_zero_is_refused_naming_both_levels()
    {
        // One more enemy cell in boss 600: after any level its sixth enemy would play as a friend.
        var friend = TableReaders.ReadSteps(Load("600", Section.A)).First(c => !c.isEnemy);
        ReplaceCell("600", Section.A, friend.line, friend.column, "e|1");
        var errors = LevelValidator.ValidateAll(_levels);
        Assert.Contains(errors, e => e.StartsWith("boss level 600 has 6 enemy cells, but nest 0 of level 001 has 5", StringComparison.Ordinal)
            && e.Contains("(level 600, table A, line ", StringComparison.Ordinal));
        Assert.DoesNotContain(errors, e => e.StartsWith("boss level 601", StringComparison.Ordinal));
    }

    [Fact]
    public void A_nest_zero_smaller_than_the_boss_figures_is_refused_for_every_boss()
    {
        // The last slot of 014's nest 0 becomes a fixed block, and its enemy block a friend.
        var slot = TableReaders.ReadPicture(Load("014", Section.P)).Where(c => c.step == 0).OrderBy(c => c.line).ThenBy(c => c.column).Last();
        ReplaceCell("014", Section.P, slot.line, slot.column, slot.colorText + "|");
        var enemy = TableReaders.ReadSteps(Load("014", Section.A)).Last(c => c.isEnemy);
        ReplaceCell("014", Section.A, enemy.line, enemy.column, "f|0");
        var errors = LevelValidator.ValidateAll(_levels);
        var bosses = LevelValidator.BossFigures(_levels);
        Assert.Equal(22, bosses.Count);
        foreach (var (boss, _) in bosses)
            Assert.Contains(errors, e => e.StartsWith($"boss level {boss} has 5 enemy cells, but nest 0 of level 014 has 4: after it, 1 of them would be friends", StringComparison.Ordinal));
    }

    [Theory]
    // line, column, destructor cell, what the error says ("" when it stays in the frame)
    [InlineData(2, 8, "saw|0|1|1|1|0|0|0|0|0|0|1@move|0|0|40|0|15", "")]
    [InlineData(2, 10, "saw|0|1|1|1|0|0|0|0|0|0|1@move|0|0|40|0|15", "swings out to |x| 7.0, z 4.0")]
    [InlineData(3, 10, "saw|0|1|1|1|0|0|0|30|0|0|1", "stands at |x| 7.0, z 3.0")]
    [InlineData(1, 6, "saw|0|1|1|1|0|0|0|0|0|50|1", "stands at |x| 0.0, z 10.0")]
    [InlineData(2, 6, "saw|0|1|1|1|0|0|0|0|0|0|1@move|0|0|40|1|15", "swings out to |x| 3.4, z 10.8")]
    public void A_destructor_whose_centre_leaves_the_frame_is_refused(int line, int column, string cell, string says)
    {
        var table = Load("005", Section.D);
        var rows = table.rows.Select(r => r.ToArray()).ToArray();
        foreach (var d in TableReaders.ReadDestructors(table)) rows[d.line][d.column] = "";
        rows[line][column] = cell;
        File.WriteAllText(Path.Combine(_levels, "005", "D.csv"), string.Join('\n', rows.Select(r => string.Join(';', r))) + "\n");
        var errors = LevelValidator.Validate(_levels, "005").Where(e => e.Contains("table D", StringComparison.Ordinal)).ToList();
        if (says.Length == 0)
        {
            Assert.Empty(errors);
            return;
        }
        var error = Assert.Single(errors);
        Assert.StartsWith($"the destructor {says}; its centre must stay within |x| <= 6.5 and z <= 9.5", error, StringComparison.Ordinal);
        Assert.EndsWith($"(level 005, table D, line {line}, column {column})", error, StringComparison.Ordinal);
        Assert.Equal((6.5f, 9.5f), (LevelValidator.DestructorFraming.maxAbsX, LevelValidator.DestructorFraming.maxZ));
    }

    [Theory]
    // pattern → the farthest the centre gets: a saw in column 8, line 2 of a 15 × 12 table (rest x 2, z 4), track speed 40 (7.5 units)
    [InlineData(0, 5.0f, 4.0f)]        // line: 0.4 × 7.5 either way along x
    [InlineData(1, 5.375f, 10.75f)]    // ellipse: 0.45 × 7.5 along x, twice that along z
    [InlineData(2, 5.375f, 5.0125f)]   // eight: 0.45 × 7.5 along x, 7.5 × 1.5 × 0.09 across
    public void The_track_extent_follows_the_motion_formulas(int pattern, float maxAbsX, float maxZ)
    {
        var d = new DestructorCell(2, 8, 1, 1, 1, 0, 0, 0, 0, 0, 0, 1, new DestructorMotion(0, 0, 40, pattern, 15));
        var (x, z) = DestructorSweep.Extent(d, 15, 12);
        Assert.Equal(maxAbsX, x, 2);
        Assert.Equal(maxZ, z, 2);
        Assert.Equal(new System.Numerics.Vector3(2, 0, 4), DestructorSweep.Rest(d, 15, 12));
    }

    [Fact]
    public void The_report_prints_the_least_difference_of_every_level_in_every_vision_and_the_worst_pairs()
    {
        var output = new StringWriter();
        LevelReport.Write(Shipped, LevelThemes.Parse(File.ReadAllText(Defaults), Defaults), output);
        var lines = output.ToString().Split('\n');
        foreach (var level in LevelSet.Reachable())
        {
            var line = Assert.Single(lines, l => l.StartsWith(level + " ", StringComparison.Ordinal));
            var figures = DeltaFigure().Matches(line).Select(m => double.Parse(m.Value, CultureInfo.InvariantCulture)).ToList();
            // one figure per kind of vision, each of them reading
            Assert.True(figures.Count == ColourVision.All.Length, line);
            for (int v = 0; v < figures.Count; v++)
                Assert.True(figures[v] >= EnemyContrast.Needed(ColourVision.All[v]), line);
        }
        Assert.Contains(lines, l => l.EndsWith(": 0 of the 1876 do not read", StringComparison.Ordinal));
        foreach (var v in ColourVision.All)
            Assert.Single(lines, l => l.StartsWith("  " + ColourVision.Name(v) + " ", StringComparison.Ordinal));

        // A colour that melts in shows as the low figure it is, and as the worst pair with both colours and its place.
        var slot = TableReaders.ReadPicture(Load("005", Section.P)).Where(c => c.step == 2).OrderBy(c => c.line).ThenBy(c => c.column).First();
        ReplaceCell("005", Section.P, slot.line, slot.column, "#FFFF41|2");
        output = new StringWriter();
        LevelReport.Write(_levels, LevelThemes.Parse(File.ReadAllText(Defaults), Defaults), output);
        lines = output.ToString().Split('\n');
        Assert.Contains(lines, l => l.StartsWith("005    0.0 ", StringComparison.Ordinal));
        Assert.Contains($"  normal         0.0  #FFFF41 of level 005 (table P, line {slot.line}, column {slot.column}) beside the friend colour #FFFF41 of theme 30", lines);
        Assert.DoesNotContain(lines, l => l.EndsWith(": 0 of the 1876 do not read", StringComparison.Ordinal));
    }

    private LevelTable Load(string level, Section section) =>
        new(LevelTable.Split(File.ReadAllText(Path.Combine(_levels, level, section + ".csv"))), level, section);

    private void ReplaceCell(string level, Section section, int line, int column, string cell)
    {
        var path = Path.Combine(_levels, level, section + ".csv");
        var rows = File.ReadAllText(path).Split('\n');
        var cells = rows[line].Split(';');
        cells[column] = cell;
        rows[line] = string.Join(';', cells);
        File.WriteAllText(path, string.Join('\n', rows));
    }

    [GeneratedRegex(@"is dE2000 (\d+\.\d)")]
    private static partial Regex DeltaE();

    [GeneratedRegex(@"\b\d+\.\d\b")]
    private static partial Regex DeltaFigure();
}
