/*
 * Checks line breaking, line widths, block height and anchor shares of the text layout without any
 * real font. A stub gives each character the same width, so expected breaks can be counted by
 * hand: at size 10, a width of 45 holds nine characters.
 */
using Engine;
using Engine.Raylib.Fonts;

namespace EndToEnd.Tests.Fonts;

public class TextLayoutTests
{
    /// <summary>Every glyph half a font size wide: at size 10 a character is 5 px.</summary>
    private sealed class HalfEm : IGlyphMetrics
    {
        public float Advance(int codepoint) => 0.5f;
    }

    /// <summary>
    /// "hello world" has 11 characters, 55 px, and so just fits 55. In the 45 px case "one two"
    /// takes 35 px, adding "three" would make 65, and "three four" would need 50.
    /// </summary>
    [Theory]
    [InlineData("hello world", 1000, true, "hello world")]
    [InlineData("hello world", 30, true, "hello|world")]
    [InlineData("hello world", 55, true, "hello world")] // exactly fits
    [InlineData("hello world", 30, false, "hello world")]
    [InlineData("one two three four", 45, true, "one two|three|four")]
    [InlineData("abcdefghij", 20, true, "abcd|efgh|ij")] // a word wider than the line is cut
    [InlineData("a\nb\n", 1000, false, "a|b|")]
    [InlineData("你好世界", 10, true, "你好|世界")] // ideographs break anywhere
    [InlineData("go 你好世界", 25, true, "go 你好|世界")]
    public void Lines_break_at_feeds_and_before_the_word_that_would_cross_the_width(string text, float width, bool wrap, string expected)
    {
        var lines = new List<TextLine>();
        TextLayout.Break(text, new HalfEm(), 10, width, wrap, lines);
        // A line's range may still include the spaces at its break, so they are trimmed before
        // comparing.
        Assert.Equal(expected, string.Join('|', lines.Select(l => text[l.Start..l.End].TrimEnd())));
        Assert.All(lines, l => Assert.True(!wrap || l.Width <= width, $"line '{text[l.Start..l.End]}' is {l.Width} px wide"));
    }

    [Fact]
    public void Line_widths_leave_out_trailing_spaces_and_an_empty_text_has_no_lines()
    {
        var lines = new List<TextLine>();
        TextLayout.Break("ab  \ncd", new HalfEm(), 10, 1000, true, lines);
        // Both lines measure two characters, 10 px; the two spaces before the feed do not count.
        Assert.Equal([10f, 10f], lines.Select(l => l.Width));
        // The list still holds two lines from the call above, so Break must empty it first.
        TextLayout.Break("", new HalfEm(), 10, 1000, true, lines);
        Assert.Empty(lines);
        Assert.Equal(0, TextLayout.BlockHeight(0, 10));
        // The first line counts its size, 10, and the second adds 1.15 times that, 11.5.
        Assert.Equal(10 + 11.5f, TextLayout.BlockHeight(2, 10), 3);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.UpperRight, 1, 0)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.MiddleLeft, 0, 0.5f)]
    [InlineData(TextAnchor.LowerCenter, 0.5f, 1)]
    [InlineData(TextAnchor.LowerRight, 1, 1)]
    public void Anchors_place_text_in_the_free_space_from_the_upper_left(TextAnchor anchor, float x, float y) =>
        Assert.Equal(new System.Numerics.Vector2(x, y), TextLayout.AnchorShare(anchor));
}
