using Blokvane.Engine;
using Tarn;
using Tarn.Authoring;

namespace Blokvane.Tests.Level;

/// <summary>
/// The measures the enemy colour rule stands on: CIEDE2000 against its published test pairs, and the simulation of
/// missing cones against what it must keep (greys) and what it must lose (the difference between colours that such a
/// player confuses).
/// </summary>
public sealed class ColourVisionTests
{
    [Theory]
    // Lab pairs and their CIEDE2000 as Sharma, Wu and Dalal (2005) publish them to test implementations, chosen where
    // they go wrong: hues on either side of 0°, a mean hue across the wrap, a grey beside a colour, the blue region's
    // rotation term, large differences and very dark pairs.
    [InlineData(50, 2.6772, -79.7751, 50, 0, -82.7485, 2.0425)]
    [InlineData(50, 0, 0, 50, -1, 2, 2.3669)]
    [InlineData(50, 2.49, -0.001, 50, -2.49, 0.0009, 7.1792)]
    [InlineData(50, 2.49, -0.001, 50, -2.49, 0.0011, 7.2195)]
    [InlineData(50, -0.001, 2.49, 50, 0.0009, -2.49, 4.8045)]
    [InlineData(50, -0.001, 2.49, 50, 0.0011, -2.49, 4.7461)]
    [InlineData(50, 2.5, 0, 73, 25, -18, 27.1492)]
    [InlineData(50, 2.5, 0, 58, 24, 15, 19.4535)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(22.7233, 20.0904, -46.6940, 23.0331, 14.9730, -42.5619, 2.0373)]
    [InlineData(2.0776, 0.0795, -1.1350, 0.9033, -0.0636, -0.5514, 0.9082)]
    public void Ciede2000_gives_the_published_difference_either_way_round(double l1, double a1, double b1, double l2, double a2, double b2, double expected)
    {
        Assert.Equal(expected, ColourDifference.Ciede2000((l1, a1, b1), (l2, a2, b2)), 4);
        Assert.Equal(expected, ColourDifference.Ciede2000((l2, a2, b2), (l1, a1, b1)), 4);
    }

    [Theory]
    [InlineData(Vision.Protanopia)]
    [InlineData(Vision.Deuteranopia)]
    [InlineData(Vision.Tritanopia)]
    public void A_grey_looks_the_same_to_every_player(Vision vision)
    {
        // Every row of each published matrix sums to one: a mistyped entry shows as a tinted grey.
        for (int v = 0; v <= 255; v += 51)
        {
            var grey = new Color(v / 255f, v / 255f, v / 255f);
            var seen = ColourVision.Simulate(grey, vision);
            Assert.Equal(ColourDifference.Hex(grey), ColourDifference.Hex(seen));
        }
    }

    [Theory]
    // Pairs and the differences an independent implementation of the same model (severity 1.0, linear sRGB, CIEDE2000)
    // gives: an orange beside two greens that a protanope and a deuteranope cannot tell apart, and an orange beside a
    // salmon that a tritanope cannot, while full colour vision tells each pair apart at once.
    [InlineData("#FF9800", "#10B300", Vision.Protanopia, 0.4)]
    [InlineData("#FF9800", "#4EEF0D", Vision.Deuteranopia, 4.7)]
    [InlineData("#FF9800", "#FF8A80", Vision.Tritanopia, 3.6)]
    public void Colours_a_dichromat_confuses_come_out_as_close_as_the_model_says(string a, string b, Vision vision, double expected)
    {
        Assert.Equal(expected, ColourVision.Difference(a.ToColor(), b.ToColor(), vision), 1);
        Assert.True(ColourVision.Difference(a.ToColor(), b.ToColor(), Vision.Normal) > 20);
        // The other dichromacies keep them further apart: each kind of missing cone loses a different direction.
        foreach (var other in ColourVision.Dichromacies.Where(v => v != vision))
            Assert.True(ColourVision.Difference(a.ToColor(), b.ToColor(), other) > expected);
    }

    [Fact]
    public void The_docs_pictures_show_each_panel_as_its_vision_sees_it()
    {
        // Two pixels, the tutorial's old orange and its friends' green, in a picture one pixel high.
        var picture = new byte[] { 0xFF, 0x98, 0x00, 255, 0x10, 0xB3, 0x00, 255 };
        var (rgba, width, height) = ColourViews.SideBySide(picture, 2, 1);
        Assert.Equal((4 * 2) + (3 * ColourViews.Gap), width);
        Assert.Equal(1, height);
        for (int p = 0; p < ColourViews.Panels.Length; p++)
        {
            int left = p * (2 + ColourViews.Gap) * 4;
            Color Pixel(int i) => new(rgba[left + (i * 4)] / 255f, rgba[left + (i * 4) + 1] / 255f, rgba[left + (i * 4) + 2] / 255f);
            var vision = ColourViews.Panels[p];
            Assert.Equal(ColourDifference.Hex(ColourVision.Simulate("#FF9800".ToColor(), vision)), ColourDifference.Hex(Pixel(0)));
            Assert.Equal(ColourDifference.Hex(ColourVision.Simulate("#10B300".ToColor(), vision)), ColourDifference.Hex(Pixel(1)));
            if (p < ColourViews.Panels.Length - 1) Assert.Equal(255, rgba[left + 8]); // the white gap after it
        }
        Assert.Equal(Vision.Normal, ColourViews.Panels[0]);
        // The first panel is the screen as drawn, byte for byte.
        Assert.Equal(picture, rgba[..8]);
    }
}
