using System.Numerics;
using Blokvane.Engine;
using Blokvane.Engine.UI;
using Tarn;
using Tarn.AutoPlay;

namespace Blokvane.Tests.Ui;

/// <summary>The light outlines under the overlay's dark pieces show on dark themes only, and follow the background.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class ContrastOutlineTests
{
    [Theory]
    [InlineData("#FFFFFF", "#000000", 21.0)]
    [InlineData("#777777", "#FFFFFF", 4.48)]  // the usual example of grey text just short of 4.5:1
    [InlineData("#2B2D42", "#2B2D42", 1.0)]
    [InlineData("#FF0000", "#FFFFFF", 4.0)]
    public void Contrast_is_the_ratio_of_relative_luminances(string a, string b, double ratio)
    {
        Assert.Equal(ratio, ColourContrast.Ratio(a.ToColor(), b.ToColor()), 2);
        Assert.Equal(ratio, ColourContrast.Ratio(b.ToColor(), a.ToColor()), 2);
    }

    [Fact]
    public void The_outlines_show_on_a_boss_theme_and_go_again_as_the_next_theme_blends_in()
    {
        using var game = new GameHarness(width: 1280, height: 720);
        game.BootGameScene(() => game.settings.SetInt("level", 0));
        game.RunSeconds(1);
        var cam = game.game.camCont!.mainCam!;
        var pieces = new[] { "LevelPlate", "PauseButton", "SettingsButton", "TitlePlate" };
        Assert.All(pieces, p => Assert.False(Grown(game, p), $"{p}: an outline on a light theme ({cam.backgroundColor})"));

        LevelPlaythrough.LoadLevel(RemoteValues.BossLevelOrder[0], boss: true);
        game.RunFrames(1);
        Assert.True(ContrastOutline.Needed(UiKit.Ink, cam.backgroundColor));
        Assert.All(pieces, p => Assert.True(Grown(game, p), $"{p}: no outline on the boss theme ({cam.backgroundColor})"));

        // Finish the boss: the next level's background blends in while the camera comes back from the finish.
        game.TouchToStart();
        GameHarness.CutAllFriends();
        var ui = game.game.uiManager!;
        Assert.True(game.RunUntil(() => ui.nextLevelPanel!.activeSelf));
        game.RunSeconds(0.5);
        Assert.True(Grown(game, "TitlePlate"));
        ui.OnButtonClickNextLevel();
        var light = RemoteValues.Themes[GameManager.Level % RemoteValues.Themes.Count].BackgroundColor;
        bool turnedLight = false;
        for (int i = 0; i < 120; i++)
        {
            // The blend moves the background after the outlines have looked at it: they follow a frame later.
            bool needed = ContrastOutline.Needed(UiKit.Ink, cam.backgroundColor);
            game.RunFrames(1);
            Assert.All(pieces, p => Assert.Equal(needed, Grown(game, p)));
            turnedLight |= !needed;
        }
        Assert.True(turnedLight, "the background never turned light");
        Assert.Equal(light, cam.backgroundColor);
    }

    /// <summary>Whether the piece's outline reaches beyond it.</summary>
    private static bool Grown(GameHarness game, string piece)
    {
        var rects = game.runtime.FindObjectsOfType<RectTransform>(includeInactive: true);
        var p = rects.First(r => r.sceneObject.name == piece);
        var o = rects.First(r => r.sceneObject.name == piece + " Outline");
        Assert.Equal(p.anchoredPosition, o.anchoredPosition);
        var grown = o.sizeDelta - p.sizeDelta;
        Assert.True(grown == Vector2.Zero || grown == new Vector2(2 * ContrastOutline.Margin), $"{piece}: the outline is {grown} larger");
        return grown != Vector2.Zero;
    }
}
