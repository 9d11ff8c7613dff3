using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.Rendering;
using Blokvane.Engine.UI;
using Tarn;

namespace Blokvane.Tests.Ui;

/// <summary>
/// The card that introduces a machine the first time a player meets it, through the real game: it names the new kinds
/// of the board in the chosen language, goes with the first touch, never comes back for a kind met, also after a
/// restart on the same data folder, keeps clear of the figure and the machines at every window shape, and survives a
/// damaged stored value.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class MachineIntroTests : IDisposable
{
    private const string Buzz = "buzzsaw|0|1|1|1|0|0|0|0|0|0|2@move|0|0|50|0|14";

    private readonly string _data = Path.Combine(Path.GetTempPath(), "blokvane-intro-data-" + Guid.NewGuid().ToString("N"));

    // 501: a saw and a press, both new on a first start. 502: a standing sander and a buzz saw that swings along x.
    private readonly IntroAssets _assets = new IntroAssets()
        .Level("501", (4, 4, IntroAssets.Machine("saw", 1)), (5, 8, IntroAssets.Machine("press", 5)))
        .Level("502", (4, 3, IntroAssets.Machine("sander", 4)), (6, 6, Buzz));

    private GameHarness? _game;

    public void Dispose()
    {
        _game?.Dispose();
        _assets.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private GameHarness Boot(string language = "en", Action<ISettingsStore>? stored = null, int width = 1080, int height = 1920)
    {
        _game?.Dispose();
        _game = new GameHarness(_data, _assets.root, width, height);
        _game.BootGameScene(() =>
        {
            _game.settings.SetInt("level", 0);
            _game.settings.SetString(IntroAssets.LevelOrderKey, "501|502");
            _game.settings.SetString("language", language);
            stored?.Invoke(_game.settings);
        });
        _game.RunFrames(30);
        return _game;
    }

    private MachineIntro Intro => _game!.Find<MachineIntro>();

    /// <summary>The names the card shows, none while it is hidden.</summary>
    private string[] Rows() => Intro.showing ? Intro.names.Where(t => t.sceneObject.activeSelf).Select(t => t.text).ToArray() : [];

    private string[] Lines() => Intro.showing ? Intro.lines.Where(t => t.sceneObject.activeSelf).Select(t => t.text).ToArray() : [];

    [Theory]
    [InlineData("en", "mouse")]
    [InlineData("zh", "space")]
    [InlineData("en", "right")]
    public void The_first_board_with_new_kinds_names_each_in_the_chosen_language_until_the_first_touch(string language, string touch)
    {
        var game = Boot(language);
        var lang = Texts.FromCode(language)!.Value;
        Assert.Equal("501", LevelGenerator.LevelString);
        Assert.True(Intro.showing);
        Assert.Equal([Texts.Get(TextId.SawName, lang), Texts.Get(TextId.PressName, lang)], Rows());
        Assert.Equal([Texts.Get(TextId.SawIntro, lang), Texts.Get(TextId.PressIntro, lang)], Lines());
        Assert.Equal(Texts.Get(TextId.NewMachines, lang), Intro.header!.text);
        // Every machine the card names is ringed: the saw and the press.
        Assert.Equal(2, Intro.markedMachines);
        // Seen, but not yet met: the player has not touched the board.
        Assert.False(game.settings.HasKey(MetMachines.Key));

        switch (touch)
        {
            case "mouse": game.TouchToStart(); break;
            case "space": game.host.TapKey(Key.Space); break;
            default: game.host.TapKey(Key.Right); break;
        }
        Assert.True(GameManager.IsPlaying);
        Assert.False(Intro.showing);
        Assert.False(Intro.card!.sceneObject.activeInHierarchy);
        Assert.Equal(0, Intro.markedMachines);
        Assert.Equal("saw,press", game.settings.GetString(MetMachines.Key));
    }

    [Fact]
    public void A_language_chosen_while_the_card_shows_rewrites_its_rows()
    {
        var game = Boot("en");
        Assert.Equal(["SAW", "PRESS"], Rows());
        game.Find<UIManager>().settings!.ChooseLanguage(Language.Chinese);
        Assert.Equal([Texts.Get(TextId.SawName, Language.Chinese), Texts.Get(TextId.PressName, Language.Chinese)], Rows());
        Assert.Equal([Texts.Get(TextId.SawIntro, Language.Chinese), Texts.Get(TextId.PressIntro, Language.Chinese)], Lines());
        Assert.Equal(Texts.Get(TextId.NewMachines, Language.Chinese), Intro.header!.text);
    }

    [Fact]
    public void A_level_built_anew_while_the_board_waits_gets_its_own_card()
    {
        // The tester's download of another level rebuilds the board under the waiting first-touch panel.
        var game = Boot();
        Assert.Equal(["SAW", "PRESS"], Rows());
        LevelGenerator.LevelString = "502";
        game.game.ResetGameForNewLevel();
        game.RunFrames(30);
        Assert.True(Intro.showing);
        Assert.Equal(["BUZZ SAW", "SANDER"], Rows());
        Assert.Equal(2, Intro.markedMachines);
    }

    [Fact]
    public void A_kind_met_is_not_introduced_again_on_the_next_board_nor_after_a_restart_on_the_same_data()
    {
        var game = Boot();
        Assert.True(Intro.showing);
        game.TouchToStart();

        // The pause panel's restart builds the board anew and waits for the first touch again.
        game.game.RestartStep();
        game.RunFrames(30);
        Assert.Equal(RunState.WaitingForFirstTouch, game.game.runState);
        Assert.False(Intro.showing);

        // The next launch on the same data folder: the same level, and still nothing to introduce.
        game = Boot();
        Assert.Equal("501", LevelGenerator.LevelString);
        Assert.Empty(Intro.kinds);
        Assert.False(Intro.showing);
        Assert.Equal("saw,press", game.settings.GetString(MetMachines.Key));
    }

    [Fact]
    public void A_board_the_player_left_without_touching_introduces_its_kinds_again()
    {
        Boot();
        Assert.True(Intro.showing);
        Boot();
        Assert.True(Intro.showing);
        Assert.Equal(2, Intro.kinds.Count);
    }

    [Theory]
    [InlineData("saw", "PRESS", "NEW MACHINE", "saw,press", null)]
    [InlineData("press,saw", "", "", "press,saw", null)]
    [InlineData(" saw , ,press ", "", "", " saw , ,press ", null)]
    [InlineData("saw,laser", "PRESS", "NEW MACHINE", "saw,laser,press", "\"laser\"")]
    [InlineData("SAW;press", "SAW|PRESS", "NEW MACHINES", "SAW;press,saw,press", "\"SAW;press\"")]
    public void The_stored_kinds_decide_the_rows_and_words_the_game_does_not_know_are_logged_and_kept(string stored, string rows, string header, string storedAfter, string? warned)
    {
        var game = Boot(stored: s => s.SetString(MetMachines.Key, stored));
        Assert.Equal(rows, string.Join('|', Rows()));
        Assert.Equal(rows.Length > 0, Intro.showing);
        if (rows.Length > 0) Assert.Equal(header, Intro.header!.text);
        if (warned is null) Assert.DoesNotContain(game.log.recent, l => l.text.Contains(MetMachines.Key, StringComparison.Ordinal));
        else Assert.Contains(game.log.recent, l => l.level == LogLevel.Warning && l.text.Contains($"\"{MetMachines.Key}\"", StringComparison.Ordinal) && l.text.Contains(warned, StringComparison.Ordinal));

        game.TouchToStart();
        Assert.Equal(storedAfter, game.settings.GetString(MetMachines.Key));
        Assert.Equal(0, game.log.errorCount);
    }

    [Fact]
    public void A_number_stored_where_the_kinds_belong_is_logged_and_the_game_introduces_them_and_plays_on()
    {
        // An earlier session (or a hand in the file) left a number under the key.
        Boot(stored: s => s.SetInt(MetMachines.Key, 7));
        var game = Boot();
        Assert.Contains(game.log.recent, l => l.level == LogLevel.Warning && l.text.Contains(MetMachines.Key, StringComparison.Ordinal) && l.text.Contains('7'));
        Assert.True(Intro.showing);
        Assert.Equal(2, Intro.kinds.Count);
        game.TouchToStart();
        Assert.Equal("saw,press", game.settings.GetString(MetMachines.Key));
        // The settings file as it was is kept beside the new one, so the odd value is not lost either.
        var backup = Assert.IsType<JsonSettingsStore>(game.settings).backupPath;
        Assert.NotNull(backup);
        Assert.Matches("\"machinesMet\"\\s*:\\s*7", File.ReadAllText(backup));
    }

    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 720, 1280 }, { 400, 900 }, { 1280, 720 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_card_covers_neither_the_figure_nor_the_machines_it_names_nor_the_hud_at_any_window_shape(int width, int height)
    {
        // The first board of a launch, under the start menu's title and hint.
        var game = Boot(width: width, height: height);
        Assert.True(Intro.showing);
        var menu = game.Find<UIManager>().menuPanel!;
        AssertClear(game, menu.GetComponentsInChildren<Graphic>().Select(g => g.rectTransform!.canvasRect));

        // The first board of the next level, with the menu gone: the three steps of 501, then the level panel.
        for (int step = 0; step < 3; step++)
        {
            game.TouchToStart();
            GameHarness.CutAllFriends();
            game.RunSeconds(2.0);
        }
        game.RunSeconds(1.0);
        var ui = game.Find<UIManager>();
        Assert.True(ui.nextLevelPanel!.activeSelf);
        ui.OnButtonClickNextLevel();
        // The card waits for the picture to swing out of view and the camera to settle before it is placed.
        game.RunSeconds(0.2);
        Assert.Equal("502", LevelGenerator.LevelString);
        game.RunSeconds(2.5);
        Assert.True(Intro.showing);
        Assert.Equal(["BUZZ SAW", "SANDER"], Rows());
        // The buzz saw swings along its track: the card keeps clear of it wherever it goes.
        for (int i = 0; i < 24; i++)
        {
            AssertClear(game, []);
            game.RunFrames(10);
        }
    }

    /// <summary>The card lies on the canvas and overlaps none of the figure, its machines, the HUD's controls and the extra rectangles.</summary>
    private void AssertClear(GameHarness game, IEnumerable<UiRect> others)
    {
        var canvas = game.Find<Canvas>();
        var card = Intro.cardRect;
        var size = canvas.referenceSize;
        Assert.True(card.x >= 0 && card.y >= 0 && card.xMax <= size.X && card.yMax <= size.Y, $"card {card} off the canvas {size}");

        var blocks = LevelGenerator.friends.Concat(LevelGenerator.enemies).Select(b => b.GetComponent<Block>()!.meshRenderer!);
        AssertApart(card, Seen(game, blocks), "the figure");
        foreach (var d in LevelGenerator.destructors.Where(d => Intro.kinds.Contains(MachineIntro.KindOf(d)!)))
            AssertApart(card, Seen(game, d.GetComponentsInChildren<MeshRenderer>()), d.name);
        foreach (var name in new[] { "LevelPlate", "SettingsButton" })
            AssertApart(card, Tools.UiPoints.Named(game.runtime, name).GetComponent<RectTransform>()!.canvasRect, name);
        foreach (var other in others) AssertApart(card, other, "the start menu");
    }

    private static void AssertApart(UiRect card, UiRect other, string what)
    {
        bool overlap = card.x < other.xMax && other.x < card.xMax && card.y < other.yMax && other.y < card.yMax;
        Assert.False(overlap, $"the card {card} covers {what} {other}");
    }

    /// <summary>Where the camera shows these renderers, on the canvas: the corners of their bounds, projected.</summary>
    private static UiRect Seen(GameHarness game, IEnumerable<MeshRenderer> renderers)
    {
        var cam = game.game.camCont!.mainCam!;
        float scale = game.Find<Canvas>().scaleFactor;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var r in renderers.Where(r => r.enabled && r.sceneObject.activeInHierarchy))
        {
            var b = r.bounds;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? b.min.X : b.max.X, (i & 2) == 0 ? b.min.Y : b.max.Y, (i & 4) == 0 ? b.min.Z : b.max.Z);
                var s = cam.WorldToScreenPoint(corner);
                var p = new Vector2(s.X, s.Y) / scale;
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }
        return new UiRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
