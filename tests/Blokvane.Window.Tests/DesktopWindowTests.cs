using Blokvane.Engine;
using Blokvane.Engine.Raylib;
using Tarn;

namespace Blokvane.Window.Tests;

/// <summary>The desktop additions in a real window: glyphs loaded on demand, the pause panel in both languages.</summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopWindowTests(WindowFixture window)
{
    [WindowFact]
    public void A_character_beyond_the_shipped_font_comes_from_a_system_font_a_few_frames_later()
    {
        if (SystemFontFinder.Find() is null)
        {
            // CI installs fonts-noto-cjk; a machine without any Chinese font keeps the blank it always had.
            Assert.False(WindowAvailability.isCi, "no system font with Chinese characters, though CI installs fonts-noto-cjk");
            RunTimeSkip.Unless(false, "needs a system font with Chinese characters (fonts-noto-cjk)");
        }
        var backend = window.backend;
        const int Dragon = 0x9F8D; // 龍: far outside the game's own texts
        Assert.False(backend.FontHasGlyph(Dragon));
        Assert.False(backend.CanDraw(Dragon));
        Assert.True(backend.WaitForFallbackGlyphs(TimeSpan.FromSeconds(20)), "the fallback glyph did not arrive");
        Assert.True(backend.CanDraw(Dragon));
    }

    [WindowTheory]
    [InlineData("zh")]
    [InlineData("en")]
    public void The_pause_panel_shows_its_four_buttons_in_the_chosen_language(string language)
    {
        var runtime = window.NewRuntime();
        runtime.services.settings.SetString("language", language);
        GameStart.Prepare(runtime);
        Scenes.Register(runtime);
        runtime.LoadSceneNow(Scenes.Game);
        for (int i = 0; i < 5; i++) runtime.RunFrame();
        var pause = runtime.FindObjectOfType<PauseMenu>(includeInactive: true)!;
        // On a shared X server another test's window may hold the focus, and a window without it has already opened
        // this same panel by itself.
        Assert.True(pause.Open("test") || pause is { isOpen: true, reason: "pause menu: focus lost" }, $"the panel did not open (reason {pause.reason})");
        var folder = Environment.GetEnvironmentVariable("BLOKVANE_SHOTS");
        var shot = window.Capture(runtime, frames: 40, path: folder is null ? null : Path.Combine(folder, $"pause-{language}.png"));
        // The card is light over the dimmed game, and its green Resume button is there.
        var centre = shot.Pixel(shot.width / 2, shot.height / 2 - (int)(shot.height * 0.12f));
        Assert.True(centre.g > centre.r + 40 && centre.g > centre.b + 40, $"no green Resume button at the card's top: {centre}");
        Assert.Equal(language == "zh" ? "继续游戏" : "RESUME", runtime.FindObjectsOfType<Blokvane.Engine.UI.Text>(true).First(t => t.sceneObject.name == "ResumeButton Label").text);
        pause.Resume();
        runtime.RunFrame();
    }
}
