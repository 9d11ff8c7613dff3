using Tarn;

namespace Blokvane.Window.Tests;

/// <summary>
/// Nothing the game draws flashes more than three times a second over more than a quarter of a field of view, with full
/// motion or reduced: measured on every frame of the real game at 540 × 960 on a clock of 60 steps a second. The
/// finished picture's flight and way back flickered over more than half of a field before (its gaps between cubes swept
/// across the screen, and it flipped over); a failure shakes the camera and flashes the screen, or with reduced motion
/// tints it softly. The bench's flash command plays the tutorial's finish as well and prints the worst moment of each.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FlashRuleTests(WindowFixture window, ITestOutputHelper output)
{
    [WindowTheory]
    [InlineData(FlashMoment.LevelFinish, false)]
    [InlineData(FlashMoment.LevelFinish, true)]
    [InlineData(FlashMoment.Failure, false)]
    [InlineData(FlashMoment.Failure, true)]
    public void The_moment_keeps_to_the_flash_rule(FlashMoment moment, bool reduceMotion)
    {
        var runtime = window.NewRuntime(w => new FocusedWindow(w));
        // The rule is judged for the window the game opens in, seen from a desk.
        if (window.backend.screenWidth != 540 || window.backend.screenHeight != 960) WindowSize.Set(runtime, 540, 960);
        var meter = new FlashMeter(window.backend.screenWidth, window.backend.screenHeight);
        FlashMoments.Boot(runtime, moment, reduceMotion);
        Assert.Equal(reduceMotion, ReducedMotion.on);
        FlashMoments.Play(moment, runtime, () => meter.Add(window.Capture(runtime, frames: 1).rgba));
        var worst = meter.worst;
        output.WriteLine($"{FlashMoments.Describe(moment)}, {(reduceMotion ? "reduced" : "full")} motion: {meter.frames} frames; worst {worst.share:P1} of a {meter.fieldSide} px field at {worst.frame / 60.0:0.00} s, field at ({worst.x}, {worst.y})");
        Assert.True(meter.passes, $"{FlashMoments.Describe(moment)} flashed too often over {worst.share:P1} of a field of view at {worst.frame / 60.0:0.00} s ({meter.framesOverLimit} frames over the limit)");
    }
}
