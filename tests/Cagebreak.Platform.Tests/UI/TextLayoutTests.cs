/*
 * Checks how styled text is broken into lines inside a box. Lay parses the markup and places it
 * with an approximate measurer at size 10, and Lines reduces the result to plain strings for
 * comparison. Because widths are fixed per character, each expected break can be worked out by
 * hand.
 */
using Cagebreak.Platform.Rendering;
using Cagebreak.Platform.UI;

namespace Cagebreak.Platform.Tests.UI;

public sealed class TextLayoutTests
{
    // With the default measurer and size 10, every character is 5.5 pixels wide and a line 12 tall.
    static PlacedText Lay(string text, float width, float height = 100, HorizontalOverflow h = HorizontalOverflow.Wrap, VerticalOverflow v = VerticalOverflow.Overflow) =>
        TextLayout.Place(RichText.Parse(text), new UiRect(0, 0, width, height), 10, 1, Color.White, false, false, TextAlignment.UpperLeft, h, v, 1, ApproximateTextMeasurer.Instance);

    static string[] Lines(PlacedText t) => [.. t.Lines.Select(l => string.Concat(l.Runs.Select(r => r.Text)))];

    /// <summary>
    /// "one two three" needs 13 × 5.5 = 71.5 pixels and does not fit in 60, but "one two" takes
    /// 38.5. In 30 pixels five letters fit, at 27.5, and a sixth would need 33.
    /// </summary>
    [Theory]
    [InlineData("one two three", 60, new[] { "one two", "three" })]
    [InlineData("one two three", 1000, new[] { "one two three" })]
    [InlineData("a\nb", 1000, new[] { "a", "b" })]
    [InlineData("abcdefghij", 30, new[] { "abcde", "fghij" })]
    [InlineData("", 100, new[] { "" })]
    public void Text_wraps_at_spaces_and_breaks_a_word_only_when_it_alone_is_too_wide(string text, float width, string[] expected) =>
        Assert.Equal(expected, Lines(Lay(text, width)));

    [Fact]
    public void Coloured_runs_wrap_with_the_words_and_keep_their_colour()
    {
        // "red words" needs 49.5 pixels, more than 45, so the break falls inside the coloured run
        // and both halves must stay red.
        var t = Lay("<color=#FF0000>red words</color> plain", 45);
        Assert.Equal(["red", "words", "plain"], Lines(t));
        Assert.Equal(Color.Red, t.Lines[1].Runs[0].Color);
        Assert.Equal(Color.White, t.Lines[2].Runs[0].Color);
        Assert.Equal(12, t.Lines[1].Bounds.Y);
    }

    [Fact]
    public void Without_wrapping_a_long_line_runs_past_the_edge_and_truncation_keeps_only_whole_lines()
    {
        Assert.Equal(["one two three"], Lines(Lay("one two three", 20, h: HorizontalOverflow.Overflow)));
        // Two lines take 24 of the 30 pixels, and a third would end at 36, so truncation drops it
        // whole.
        Assert.Equal(["a", "b"], Lines(Lay("a\nb\nc", 100, height: 30, v: VerticalOverflow.Truncate)));
        Assert.Equal(["a", "b", "c"], Lines(Lay("a\nb\nc", 100, height: 30)));
    }
}
