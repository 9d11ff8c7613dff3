using Tarn;

namespace Blokvane.Window.Tests;

/// <summary>
/// Every panel as play reaches it, measured as drawn: each text against what lies behind it, each focus ring against
/// its button and its panel, the height of the buttons' capitals in a landscape window, and at the largest UI size
/// whether any text runs off its plate. The lowest figures are printed. BLOKVANE_SHOTS names a folder to keep the
/// frames in.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ReadabilityTests(WindowFixture window, ITestOutputHelper output)
{
    /// <summary>What small text needs against what lies behind it.</summary>
    private const double TextNeeds = 4.5;

    /// <summary>What a focus ring needs against the button and against the panel.</summary>
    private const double RingNeeds = 3.0;

    /// <summary>The height button capitals must reach, in pixels.</summary>
    private const int CapitalsNeed = 12;

    [WindowTheory]
    [InlineData("zh")]
    [InlineData("en")]
    public void Every_text_reads_at_4_5_to_1_and_every_focus_ring_stands_out_at_3_to_1_on_every_panel(string language)
    {
        var tour = PanelTour.Start(window, 540, 960, language, DesktopPrefs.MinUiSize);
        var legibility = new Legibility(window, tour.runtime);
        var failures = new List<string>();
        double lowestText = double.MaxValue, lowestRing = double.MaxValue;
        try
        {
            tour.Run(view =>
            {
                Keep(tour, view, $"{language}-540x960");
                double viewText = double.MaxValue;
                foreach (var text in Legibility.VisibleTexts(view.parts))
                {
                    if (legibility.Measure(text) is not { } m) continue;
                    viewText = Math.Min(viewText, m.contrast);
                    if (m.contrast < TextNeeds) failures.Add($"{view.name}: {Legibility.Name(text)} reads at {m.contrast:0.00}:1");
                }
                double viewRing = double.MaxValue;
                var controls = GameManager.instance!.uiManager!.controls!;
                foreach (var button in controls.reachable.ToList())
                {
                    if (!view.parts.Any(p => Within(button.sceneObject, p)) || legibility.Ring(controls, button) is not { } r) continue;
                    viewRing = Math.Min(viewRing, Math.Min(r.againstButton, r.againstPanel));
                    if (r.againstButton < RingNeeds) failures.Add($"{view.name}: the ring of {button.sceneObject.name} stands out from it at {r.againstButton:0.00}:1");
                    if (r.againstPanel < RingNeeds) failures.Add($"{view.name}: the ring of {button.sceneObject.name} stands out from the panel at {r.againstPanel:0.00}:1");
                }
                lowestText = Math.Min(lowestText, viewText);
                lowestRing = Math.Min(lowestRing, viewRing);
                output.WriteLine($"{language} {view.name}: lowest text {Show(viewText)}, lowest focus ring {Show(viewRing)}");
            });
        }
        finally
        {
            WindowSize.Set(tour.runtime, 540, 960);
        }
        output.WriteLine($"{language}: the lowest text contrast of every panel is {lowestText:0.00}:1, the lowest focus ring {lowestRing:0.00}:1");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [WindowFact]
    public void In_a_1280x720_window_the_capitals_of_every_button_are_at_least_12_px_high()
    {
        var tour = PanelTour.Start(window, 1280, 720, "en", DesktopPrefs.MinUiSize);
        var legibility = new Legibility(window, tour.runtime);
        var failures = new List<string>();
        int lowest = int.MaxValue;
        string lowestName = "";
        try
        {
            // The ads keep the phone's layout, as a network's ads would: they are not the game's buttons.
            tour.Run(view =>
            {
                Keep(tour, view, "en-1280x720");
                foreach (var text in Legibility.VisibleTexts(view.parts).Where(IsCapitalButtonLabel))
                {
                    if (legibility.Measure(text) is not { } m) continue;
                    if (m.capHeight < lowest) (lowest, lowestName) = (m.capHeight, $"{view.name}: {Legibility.Name(text)}");
                    if (m.capHeight < CapitalsNeed) failures.Add($"{view.name}: {Legibility.Name(text)} has capitals {m.capHeight} px high");
                }
            }, ads: false);
        }
        finally
        {
            WindowSize.Set(tour.runtime, 540, 960);
        }
        output.WriteLine($"1280x720: the lowest button capitals are {lowest} px high ({lowestName})");
        Assert.True(lowest != int.MaxValue, "no button label was measured");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>A button's label written in capitals (a single sign or arrow has none to measure).</summary>
    private static bool IsCapitalButtonLabel(Engine.UI.Text text)
    {
        bool onButton = text.GetComponent<CustomButton>() is not null || text.transform.parent?.sceneObject.GetComponent<CustomButton>() is not null;
        var s = text.text;
        return onButton && s.Any(char.IsAsciiLetterUpper) && s.All(c => char.IsAsciiLetterUpper(c) || c is ' ' or '?' or '!');
    }

    [WindowTheory]
    [InlineData(540, 960, "zh")]
    [InlineData(540, 960, "en")]
    [InlineData(1280, 720, "zh")]
    [InlineData(1280, 720, "en")]
    [InlineData(1920, 1080, "zh")]
    [InlineData(1920, 1080, "en")]
    public void At_a_ui_size_of_150_percent_no_text_runs_off_its_plate_and_no_panel_off_the_screen(int width, int height, string language)
    {
        var tour = PanelTour.Start(window, width, height, language, DesktopPrefs.MaxUiSize);
        var legibility = new Legibility(window, tour.runtime);
        var failures = new List<string>();
        int texts = 0;
        try
        {
            Assert.Equal((width, height), (tour.runtime.screenWidth, tour.runtime.screenHeight));
            tour.Run(view =>
            {
                Keep(tour, view, $"{language}-{width}x{height}-150");
                var ui = GameManager.instance!.uiManager!;
                foreach (var variant in LongestLabels(view, ui))
                {
                    foreach (var text in Legibility.VisibleTexts(view.parts))
                    {
                        if (legibility.Measure(text) is not { } m) continue;
                        texts++;
                        if (!m.box.Inside(m.plate, 1, 1)) failures.Add($"{view.name}{variant}: {Legibility.Name(text)} draws over {m.box}, off {m.plateName} {m.plate}");
                    }
                }
                // A panel's card keeps above the banner strip too, which is drawn over the panels.
                var screen = new PixelBox(0, 0, width - 1, height - 1);
                int banner = (int)MathF.Ceiling(GameManager.instance!.camCont!.mainCam!.rect.y * height);
                var aboveBanner = new PixelBox(0, 0, width - 1, height - 1 - banner);
                foreach (var fit in view.parts.SelectMany(p => p.GetComponentsInChildren<FitInParent>()))
                {
                    var box = legibility.ScreenBox(fit.GetComponent<Engine.UI.RectTransform>()!);
                    if (!box.Inside(fit.clearOfBanner ? aboveBanner : screen, 1, 1)) failures.Add($"{view.name}: {fit.sceneObject.name} stands at {box}, off the screen or under the banner");
                }
            }, ads: false);
        }
        finally
        {
            WindowSize.Set(tour.runtime, 540, 960);
        }
        output.WriteLine($"{width}x{height} {language} at 150 %: {texts} texts measured, {failures.Count} off their plates");
        Assert.True(texts > 50, $"only {texts} texts were measured");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// The views' own labels, then the longest a player can meet there: the HUD's and the game-over panel's for the
    /// tutorial, a boss and a high level, the title of a high level's completion.
    /// </summary>
    private static IEnumerable<string> LongestLabels(PanelTour.View view, UIManager ui)
    {
        yield return "";
        var label = view.name switch
        {
            "first touch" => ui.levelNoText0,
            "game over" => ui.levelNoText1,
            _ => null,
        };
        if (label is not null)
        {
            var own = label.text;
            foreach (var (level, boss) in new[] { (-1, false), (0, true), (98, false) })
            {
                label.text = Texts.LevelLabel(level, boss, tutorialCase: view.name == "first touch");
                yield return $" (\"{label.text.Replace("\0", "", StringComparison.Ordinal)}\")";
            }
            label.text = own;
        }
        if (view.name == "level complete" && ui.levelCompletedText is { } title)
        {
            var own = title.text;
            title.text = Texts.LevelCompleted(99);
            yield return " (level 99)";
            title.text = own;
        }
    }

    private static bool Within(Engine.SceneObject obj, Engine.SceneObject root)
    {
        for (var t = obj.transform; t is not null; t = t.parent)
            if (t.sceneObject == root) return true;
        return false;
    }

    private static string Show(double ratio) => ratio == double.MaxValue ? "none" : $"{ratio:0.00}:1";

    private void Keep(PanelTour tour, PanelTour.View view, string run)
    {
        if (Environment.GetEnvironmentVariable("BLOKVANE_SHOTS") is not { Length: > 0 } folder) return;
        Directory.CreateDirectory(folder);
        window.Capture(tour.runtime, frames: 1, Path.Combine(folder, $"{run}-{view.name.Replace(' ', '-')}.png"));
    }
}
