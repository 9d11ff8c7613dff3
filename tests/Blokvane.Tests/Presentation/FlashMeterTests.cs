using Tarn;

namespace Blokvane.Tests.Presentation;

/// <summary>
/// The flash rule's measure on small made-up films: a frame of 40 × 40 pixels, a field of view of 20 × 20 (400 pixels,
/// a quarter of it 100), one second of 60 frames.
/// </summary>
public sealed class FlashMeterTests
{
    private const int Size = 40;
    private const int Field = 20;

    /// <summary>A film: each frame's grey level for the pixels inside the patches, and the grey level around them.</summary>
    private static FlashMeter Play(int frames, Func<int, byte> patch, (int x, int y, int w, int h) area, byte around = 0) =>
        Play(frames, patch, [area], around);

    private static FlashMeter Play(int frames, Func<int, byte> patch, (int x, int y, int w, int h)[] areas, byte around = 0)
    {
        var meter = new FlashMeter(Size, Size, fieldSide: Field);
        var frame = new byte[Size * Size * 4];
        for (int f = 0; f < frames; f++)
        {
            byte inside = patch(f);
            for (int y = 0; y < Size; y++)
            {
                for (int x = 0; x < Size; x++)
                {
                    bool inPatch = areas.Any(a => x >= a.x && x < a.x + a.w && y >= a.y && y < a.y + a.h);
                    byte v = inPatch ? inside : around;
                    int i = ((y * Size) + x) * 4;
                    frame[i] = frame[i + 1] = frame[i + 2] = v;
                    frame[i + 3] = 255;
                }
            }
            meter.Add(frame);
        }
        return meter;
    }

    /// <summary>Black and white taking turns, each held for a number of frames.</summary>
    private static Func<int, byte> Blink(int hold, byte dark = 0, byte light = 255) => f => f / hold % 2 == 0 ? dark : light;

    private static readonly (int, int, int, int) Everywhere = (0, 0, Size, Size);

    [Theory]
    [InlineData(30, true)]  // 1 flash a second
    [InlineData(10, true)]  // 3 a second: six changes in any second, no more
    [InlineData(8, false)]  // 3.75 a second
    [InlineData(6, false)]  // 5 a second
    [InlineData(2, false)]  // 15 a second
    public void Over_the_whole_view_more_than_three_flashes_a_second_fail(int hold, bool passes)
    {
        var meter = Play(180, Blink(hold), Everywhere);
        Assert.Equal(passes, meter.passes);
        Assert.Equal(passes ? 0 : 1, meter.worst.share);
    }

    [Theory]
    [InlineData(10, 10, true)]  // exactly a quarter of a field
    [InlineData(10, 11, false)] // a row more
    [InlineData(5, 19, true)]   // long and thin, under a quarter
    public void Fast_flashing_fails_only_over_more_than_a_quarter_of_a_field(int width, int height, bool passes)
    {
        var meter = Play(120, Blink(4), (3, 7, width, height));
        Assert.Equal(passes, meter.passes);
        Assert.Equal(width * height / (double)(Field * Field), meter.worst.share, 6);
        // The worst field found holds the whole patch.
        Assert.InRange(meter.worst.x, 3 + width - Field, 3);
        Assert.InRange(meter.worst.y, 7 + height - Field, 7);
    }

    [Theory]
    [InlineData(20, true)]  // no field holds both
    [InlineData(1, false)]  // one field holds both: two fifths of it
    public void Small_patches_flash_together_only_when_one_field_holds_them(int gap, bool passes)
    {
        var meter = Play(120, Blink(4), [(0, 0, 10, 8), (10 + gap, 0, 10, 8)]);
        Assert.Equal(passes, meter.passes);
    }

    [Theory]
    [InlineData(80, 100, true)]   // luminance 0.08 to 0.13: less than a tenth apart
    [InlineData(60, 110, false)]  // 0.05 to 0.16
    [InlineData(235, 255, true)]  // 0.83 to 1.0: the darker side is too bright to count
    [InlineData(220, 255, false)] // 0.72 to 1.0
    public void A_change_counts_when_it_is_a_tenth_of_the_scale_or_more_and_its_darker_side_is_below_eight_tenths(byte dark, byte light, bool passes)
    {
        var meter = Play(120, Blink(3, dark, light), Everywhere);
        Assert.Equal(passes, meter.passes);
    }

    [Fact]
    public void A_slow_drift_and_a_single_cut_count_once_however_many_frames_they_take()
    {
        // Up over half a second in small steps, held a moment, then a cut back down: one flash within the second.
        var meter = Play(120, f => (byte)(f < 30 ? f * 8 : f < 40 ? 240 : 0), Everywhere);
        Assert.Equal(2, meter.mostChanges);
        Assert.True(meter.passes);
        Assert.Equal(0, meter.worst.share);
    }

    [Fact]
    public void The_field_of_a_desk_player_is_397_pixels_and_a_frame_of_the_wrong_size_is_refused()
    {
        Assert.Equal(397, FlashMeter.FieldSide());
        var meter = new FlashMeter(540, 960);
        Assert.Equal(397, meter.fieldSide);
        var e = Assert.Throws<ArgumentException>(() => meter.Add(new byte[100]));
        Assert.StartsWith("A frame of 540×960 pixels has 2073600 bytes, not 100.", e.Message, StringComparison.Ordinal);
    }
}
