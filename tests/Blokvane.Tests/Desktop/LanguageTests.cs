/*
 * Checks the texts of both languages and how the language is chosen. Some tests boot the game and
 * read labels from the live interface after ChooseLanguage; others ask the static Texts class
 * directly, without booting. Texts.current is shared static state, so tests that set it by hand
 * reset it afterwards, and the class runs in the statics collection.
 */
using Blokvane.Engine.UI;
using Tarn;

namespace Blokvane.Tests.Desktop;

/// <summary>The language choice: the game's own Chinese texts, or English throughout.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class LanguageTests : IDisposable
{
    private readonly GameHarness _game = new();

    public void Dispose() => _game.Dispose();

    private UIManager Ui => _game.Find<UIManager>();

    /// <summary>
    /// A button's text sits on its own object, named after the button: "ContinueButton" leads to
    /// "ContinueButton Label". The search also reaches panels that the tests never open, and First
    /// throws if no label has the name.
    /// </summary>
    private string ButtonLabel(string name) => _game.runtime.FindObjectsOfType<Text>(true).First(t => t.sceneObject.name == name + " Label").text;

    [Fact]
    public void Switching_to_English_changes_the_hud_and_every_panel_and_back_to_the_games_own_texts()
    {
        // Stored before boot, so the starting language does not depend on the locale of the
        // machine that runs the test.
        _game.BootGameScene(() => _game.settings.SetString("language", "zh"));
        _game.RunFrames(3);
        Assert.Equal("向导\0\0", Ui.levelNoText0!.text);
        Assert.Equal("继续", ButtonLabel("ContinueButton"));
        Assert.Equal("下一关", ButtonLabel("NextLevelButton"));

        // No frame runs before the checks: the choice must be stored and every shown text
        // rewritten within this call.
        Ui.settings!.ChooseLanguage(Language.English);
        Assert.Equal("en", _game.settings.GetString("language"));
        Assert.Equal("Tutorial", Ui.levelNoText0.text);
        Assert.Equal("CONTINUE", ButtonLabel("ContinueButton"));
        Assert.Equal("NEXT LEVEL", ButtonLabel("NextLevelButton"));
        Assert.Equal("RESTART STEP", ButtonLabel("RestartButton"));
        Assert.Contains(_game.runtime.FindObjectsOfType<Text>(true), t => t.text == "Enjoying Blokvane?");

        Ui.settings.ChooseLanguage(Language.Chinese);
        Assert.Equal("向导\0\0", Ui.levelNoText0.text);
        Assert.Equal("继续游戏", ButtonLabel("ResumeButton"));
    }

    /// <summary>
    /// The label shows the level plus one, so 4 reads as level 5, and -1 is the tutorial. A boss
    /// level drops the number and reads the same in both languages.
    /// </summary>
    [Theory]
    [InlineData(-1, false, "zh", "向导\0\0")]
    [InlineData(4, false, "zh", "关卡5")]
    [InlineData(4, true, "zh", "BOSS LEVEL")]
    [InlineData(-1, false, "en", "Tutorial")]
    [InlineData(4, false, "en", "Level 5")]
    [InlineData(4, true, "en", "BOSS LEVEL")]
    public void The_level_labels_of_both_languages(int level, bool boss, string language, string expected)
    {
        Texts.current = Texts.FromCode(language)!.Value;
        Assert.Equal(expected, Texts.LevelLabel(level, boss));
        Texts.ResetStatics();
    }

    /// <summary>
    /// Here the number is shown as given, 7 as level 7, and the tutorial is 0, not -1 as for
    /// LevelLabel. Mixing up the two counts puts a title one level off.
    /// </summary>
    [Theory]
    [InlineData(0, "zh", "向导完成\0\0\0\0\0\0!")]
    [InlineData(1, "zh", "关卡1 完成\0\0\0!")]
    [InlineData(0, "en", "Tutorial complete!")]
    [InlineData(7, "en", "Level 7 complete!")]
    public void The_level_complete_titles(int level, string language, string expected)
    {
        Texts.current = Texts.FromCode(language)!.Value;
        Assert.Equal(expected, Texts.LevelCompleted(level));
        Texts.ResetStatics();
    }

    [Fact]
    public void Both_tables_name_every_text()
    {
        // Comparing sorted lists catches a missing id as well as one listed twice.
        var all = Enum.GetValues<TextId>();
        Assert.Equal(all.Order(), Texts.Ids(Language.Chinese).Order());
        Assert.Equal(all.Order(), Texts.Ids(Language.English).Order());
    }

    [Fact]
    public void Every_machine_the_game_ships_has_a_name_and_a_line_of_its_own_in_both_languages()
    {
        foreach (var kind in DestructorKinds.All)
            Assert.True(MachineIntro.HasLine(kind), $"the {kind} has no line to introduce it");
        foreach (var language in new[] { Language.Chinese, Language.English })
        {
            // Texts are picked by the ending of their id, and each machine must add exactly one
            // Name and one Intro. A new id with either ending for another purpose would break the
            // count below.
            var ids = Enum.GetValues<TextId>().Where(id => id.ToString().EndsWith("Name", StringComparison.Ordinal) || id.ToString().EndsWith("Intro", StringComparison.Ordinal));
            var texts = ids.Select(id => Texts.Get(id, language)).ToArray();
            Assert.Equal(DestructorKinds.Count * 2, texts.Length);
            Assert.All(texts, t => Assert.False(string.IsNullOrWhiteSpace(t)));
            // Names and lines are compared together within one language, so a text copied from
            // another machine fails.
            Assert.Equal(texts.Length, texts.Distinct().Count());
        }
    }

    /// <summary>
    /// Region, script and encoding do not matter, only that the language is zh; a missing locale
    /// counts as not Chinese.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", true)]
    [InlineData("zh_TW", true)]
    [InlineData("zh-Hans", true)]
    [InlineData("en_US.UTF-8", false)]
    [InlineData("C.UTF-8", false)]
    [InlineData(null, false)]
    public void A_chinese_system_locale_chooses_chinese(string? locale, bool chinese)
    {
        Assert.Equal(chinese, Texts.IsChineseLocale(locale));
    }

    [Fact]
    public void A_stored_language_that_is_neither_is_logged_and_the_system_one_is_used()
    {
        _game.BootGameScene(() => _game.settings.SetString("language", "fr"));
        Assert.Equal(Texts.SystemDefault(), Texts.current);
        // The log line must give both the settings key and the rejected value.
        Assert.Contains(_game.log.recent, l => l.text.Contains("\"language\"", StringComparison.Ordinal) && l.text.Contains("fr", StringComparison.Ordinal));
    }
}
