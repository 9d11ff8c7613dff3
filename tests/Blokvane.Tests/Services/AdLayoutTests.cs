using Blokvane.Engine;
using Blokvane.Engine.UI;
using Tarn;

namespace Blokvane.Tests.Services;

/// <summary>
/// Where the interstitial puts what can be pressed, against the buttons of the panels it follows, in the real game at
/// the window shapes a player may have.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class AdLayoutTests
{
    public static TheoryData<int, int> Shapes => new() { { 540, 960 }, { 720, 1280 }, { 400, 900 }, { 1280, 720 } };

    /// <summary>A named rectangle in screen pixels.</summary>
    private readonly record struct Box(string name, float x, float y, float xMax, float yMax)
    {
        public bool Overlaps(Box o) => x < o.xMax && o.x < xMax && y < o.yMax && o.y < yMax;

        public override string ToString() => $"{name} ({x:0},{y:0})-({xMax:0},{yMax:0})";
    }

    private static Box BoxOf(SceneObject element)
    {
        var rect = element.GetComponent<RectTransform>()!.canvasRect;
        var canvas = element.GetComponentInParent<Canvas>()!;
        var min = canvas.CanvasToScreen(new System.Numerics.Vector2(rect.x, rect.y));
        var max = canvas.CanvasToScreen(new System.Numerics.Vector2(rect.xMax, rect.yMax));
        return new Box(element.name, min.X, min.Y, max.X, max.Y);
    }

    // The first-touch catcher between steps covers the whole screen, so no layout can keep clear of it: there the half
    // second in which the ad takes no input is what holds. Its one button is the HUD's gear.
    [Theory]
    [MemberData(nameof(Shapes))]
    public void No_part_of_the_interstitial_that_takes_a_click_lies_where_a_button_of_the_panels_before_it_was(int width, int height)
    {
        using var game = new GameHarness(width: width, height: height);
        game.BootGameScene(() => game.settings.SetInt("level", 3));
        game.RunFrames(3);
        var ui = game.Find<UIManager>();
        var ad = game.runtime.FindObjectsOfType<HouseAdsInterstitialView>(includeInactive: true).Single().content!;

        var adParts = ad.GetComponentsInChildren<HouseAdsClickTarget>(includeInactive: true).Select(t => BoxOf(t.sceneObject)).ToList();
        var panelButtons = new[] { ui.gameOverPanel!, ui.rewardedNotReadyPanel!, ui.nextLevelPanel!, ui.hudPanel! }
            .SelectMany(p => p.GetComponentsInChildren<CustomButton>(includeInactive: true))
            .Select(b => BoxOf(b.sceneObject)).ToList();

        Assert.Equal(["Card", "Play Button", "Close Button"], adParts.Select(b => b.name));
        Assert.Equal(["ContinueButton", "NextLevelButton", "NoThanks", "PauseButton", "SettingsButton", "TapToContinue"], panelButtons.Select(b => b.name).Order());
        var overlaps = adParts.SelectMany(a => panelButtons.Where(a.Overlaps).Select(b => $"{a} on {b}")).ToList();
        Assert.True(overlaps.Count == 0, $"At {width}×{height}: " + string.Join("; ", overlaps));
        var offScreen = adParts.Where(a => a.x < 0 || a.y < 0 || a.xMax > width || a.yMax > height).ToList();
        Assert.True(offScreen.Count == 0, $"At {width}×{height} off the screen: " + string.Join("; ", offScreen));
    }
}
