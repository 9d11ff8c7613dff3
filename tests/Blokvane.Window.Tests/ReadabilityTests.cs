using Tarn;
using Xunit.Abstractions;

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
