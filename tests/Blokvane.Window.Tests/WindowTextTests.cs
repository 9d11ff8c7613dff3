/*
 * Checks text by its pixels: each test puts a string on a fresh runtime through Probe.TextScene,
 * captures it, then compares whole pictures or measures the bright pixels.
 */
namespace Blokvane.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowTextTests(WindowFixture window)
{
    [WindowFact]
    public void Chinese_text_draws_with_the_shipped_font_not_the_default_fallback()
    {
        Assert.True(window.backend.usesShippedFont);
        foreach (var c in "关卡向导完成") Assert.True(window.backend.FontHasGlyph(c), $"no glyph for {c}");

        var chinese = window.NewRuntime();
        Probe.TextScene(chinese, "关卡");
        var shot = window.Capture(chinese);
        var fallback = window.NewRuntime();
        Probe.TextScene(fallback, "??");
        var question = window.Capture(fallback);

        var (_, cy, count) = Probe.Centroid(shot, Probe.IsBright);
        Assert.True(count > 500, $"the text covers only {count} pixels");
        Assert.InRange(cy, 0.4f, 0.6f);
        // Bright pixels alone could be placeholder marks, so the picture must also differ from one
        // of two question marks, one for each character.
        Assert.NotEqual(question.rgba, shot.rgba);
    }

    [WindowFact]
    public void A_nul_character_draws_nothing_and_takes_no_space()
    {
        var plain = window.NewRuntime();
        Probe.TextScene(plain, "关卡5");
        var expected = window.Capture(plain);
        var withNul = window.NewRuntime();
        // In C# \0 takes no further digits, so \05 is a nul followed by the digit 5; the nuls sit
        // in the middle and at the end.
        Probe.TextScene(withNul, "关卡\0\05\0");
        var actual = window.Capture(withNul);
        Assert.Equal(expected.rgba, actual.rgba);
    }

    [WindowTheory]
    [InlineData(Engine.UI.TextAlign.Left, 0.0f, 0.3f)]
    [InlineData(Engine.UI.TextAlign.Center, 0.35f, 0.65f)]
    [InlineData(Engine.UI.TextAlign.Right, 0.7f, 1.0f)]
    public void Text_sits_where_its_alignment_puts_it(Engine.UI.TextAlign align, float minX, float maxX)
    {
        var runtime = window.NewRuntime();
        // TextScene centres nothing by itself here: the alignment is set on the text it returns,
        // before the first frame is drawn.
        Probe.TextScene(runtime, "BOSS").alignment = align;
        var (cx, _, count) = Probe.Centroid(window.Capture(runtime), Probe.IsBright);
        Assert.True(count > 200);
        Assert.InRange(cx, minX, maxX);
    }
}
