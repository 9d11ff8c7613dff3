/*
 * Pins down the extension methods that turn text into numbers, colours and lists, along with small
 * colour and list helpers. The tests call them directly and share no state, so they can run in any
 * order. Failure cases compare the whole exception message, which makes its wording part of the
 * contract: a reworded message breaks them.
 */
using Blokvane.Engine;
using Tarn;

namespace Blokvane.Tests.Util;

/// <summary>Strict text, number and colour parsing with error messages that quote the text and its context.</summary>
public sealed class ParseTests
{
    [Fact]
    public void TrimSplit_of_the_level_order_with_blanks_gives_the_ten_codes()
    {
        // The line break at the end is trimmed like the blanks, and the codes stay text, so their
        // leading zeros survive.
        var codes = "  001| 002 |003|004 |005|  006|007|008|009|010 \n".TrimSplit('|');
        Assert.Equal(["001", "002", "003", "004", "005", "006", "007", "008", "009", "010"], codes);
    }

    /// <summary>
    /// Empty pieces hold their place, so later columns do not shift; empty text still gives one
    /// piece, not none.
    /// </summary>
    [Theory]
    [InlineData("a||b", new[] { "a", "", "b" })]
    [InlineData("", new[] { "" })]
    [InlineData("|", new[] { "", "" })]
    [InlineData(" x ", new[] { "x" })]
    public void TrimSplit_keeps_empty_pieces(string text, string[] pieces) => Assert.Equal(pieces, text.TrimSplit('|'));

    /// <summary>
    /// A power of zero or below gives 1, so 10 to the -1 is neither a fraction nor an error.
    /// </summary>
    [Theory]
    [InlineData(10, 2, 100)]
    [InlineData(10, 0, 1)]
    [InlineData(10, -1, 1)]
    [InlineData(-3, 3, -27)]
    public void ToPowerOf(int input, int power, int result) => Assert.Equal(result, input.ToPowerOf(power));

    [Theory]
    [InlineData(1f, 1f, 2f, true)]
    [InlineData(2f, 1f, 2f, true)]
    [InlineData(2.1f, 1f, 2f, false)]
    [InlineData(0.9999999f, 1f, 2f, true)] // within a millionth counts as the bound
    [InlineData(0.99f, 1f, 2f, false)]
    public void IsBetween_includes_both_bounds(float value, float min, float max, bool inside) =>
        Assert.Equal(inside, value.IsBetween(min, max));

    [Theory]
    [InlineData("#FFAF1C")]
    [InlineData("FFAF1C")]
    [InlineData("#ffaf1c")]
    [InlineData("#FFAF1CFF")]
    public void ToColor_reads_hex_with_or_without_the_hash(string text)
    {
        var c = text.ToColor();
        Assert.Equal(1f, c.r);
        // AF is 10 * 16 + 15 = 175 and 1C is 16 + 12 = 28, each divided by 255. Six digits leave
        // alpha at 1.
        Assert.Equal(175 / 255f, c.g);
        Assert.Equal(28 / 255f, c.b);
        Assert.Equal(1f, c.a);
    }

    [Fact]
    public void ToColor_doubles_short_digits_and_reads_alpha()
    {
        Assert.Equal(new Color(1, 0, 1, 1), "F0F".ToColor());
        // The fourth short digit is alpha, and 8 doubles to 88.
        Assert.Equal(new Color(1, 1, 1, 0x88 / 255f), "#FFF8".ToColor());
        Assert.Equal(new Color(0, 0, 0, 0), "#00000000".ToColor());
    }

    /// <summary>
    /// "red" has an accepted length, but r is no hex digit; five digits fit none of the accepted
    /// lengths; only one leading hash is allowed.
    /// </summary>
    [Theory]
    [InlineData("red")]
    [InlineData("#12345")]
    [InlineData("##FFFFFF")]
    [InlineData("")]
    [InlineData("#GGGGGG")]
    public void ToColor_of_no_colour_quotes_the_text(string text)
    {
        var e = Assert.Throws<ArgumentException>(() => text.ToColor());
        Assert.Equal("Invalid conversion: string (\"" + text + "\") to color", e.Message);
    }

    [Theory]
    [InlineData(" 42 ", 42)]
    [InlineData("-7", -7)]
    [InlineData("+3", 3)]
    public void ToInt_reads_a_signed_integer_with_blanks_around(string text, int value) => Assert.Equal(value, text.ToInt("ctx"));

    /// <summary>
    /// 99999999999 exceeds the int range, and the overflow must surface as the same
    /// ArgumentException as garbage. Empty text is an error here, whereas ToFloat reads it as 0.
    /// </summary>
    [Theory]
    [InlineData("1.5")]
    [InlineData("")]
    [InlineData("12a")]
    [InlineData("99999999999")]
    public void ToInt_error_quotes_the_text_and_the_context(string text)
    {
        var e = Assert.Throws<ArgumentException>(() => text.ToInt("no additional info"));
        Assert.Equal("Invalid conversion: string (\"" + text + "\") to int (no additional info)", e.Message);
    }

    [Fact]
    public void ToInt_of_a_character_uses_its_numeric_value()
    {
        Assert.Equal(7, '7'.ToInt("digit"));
        // U+2164 is a single Roman numeral character with the Unicode numeric value 5, so
        // subtracting '0' from the character would not do.
        Assert.Equal(5, '\u2164'.ToInt("roman five"));
        var e = Assert.Throws<ArgumentException>(() => 'x'.ToInt("digit"));
        Assert.Equal("Invalid conversion: char ('x') to int (digit)", e.Message);
    }

    [Fact]
    public void ToFloat_of_empty_text_is_zero_and_of_garbage_an_error()
    {
        Assert.Equal(0f, "".ToFloat("size"));
        // The comma groups thousands and the point marks decimals.
        Assert.Equal(1250.5f, " 1,250.5 ".ToFloat("size"));
        Assert.Equal(2e3f, "2e3".ToFloat("size"));
        var e = Assert.Throws<ArgumentException>(() => "abc".ToFloat("size"));
        Assert.Equal("Invalid conversion: string (\"abc\") to float (size)", e.Message);
    }

    [Fact]
    public void Colour_helpers()
    {
        var black = new Color(0, 0, 0, 0.2f);
        var white = new Color(1, 1, 1, 1);
        // Three channels differ by 1 each, giving the root of 3; the alphas, 0.2 and 1, do not
        // count.
        Assert.Equal(MathF.Sqrt(3), black.DistanceTo(white), 5);
        Assert.Equal(new Color(0, 0, 0, 0.7f), black.WithAlpha(0.7f));
        Assert.Equal(new System.Numerics.Vector3(1, 1, 1), white.ToVector3());
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("level", "Level")]
    [InlineData("ärger", "Ärger")]
    public void UppercaseFirstLetter(string text, string result) => Assert.Equal(result, text.UppercaseFirstLetter());

    [Fact]
    public void Pop_and_MoveTo()
    {
        var list = new List<int> { 1, 2, 3 };
        // The argument is an index, not a value: index 1 holds 2.
        Assert.Equal(2, list.Pop(1));
        Assert.Equal([1, 3], list);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.Pop(5));
        // The failed call must leave the list as it was.
        Assert.Equal([1, 3], list);

        var target = new List<int> { 9 };
        list.MoveTo(target);
        // Moved items go after those already there, in their old order, and the source ends empty.
        Assert.Equal([9, 1, 3], target);
        Assert.Empty(list);
    }
}
