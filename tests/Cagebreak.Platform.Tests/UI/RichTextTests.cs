/*
 * Checks how markup in label text is split into runs, each with its own optional colour, size,
 * bold and italic. RichText.Parse yields the runs, and Describe turns them into a compact string
 * so that a whole result fits in one line of test data. The other tests cover stripping tags and a
 * label that has markup switched off.
 */
using System.Text;
using Cagebreak.Platform.UI;

namespace Cagebreak.Platform.Tests.UI;

/// <summary>
/// A tag counts only when it is complete and its value is valid; otherwise it stays in the text
/// together with its closing tag. Closing tags end the latest open tag of their own kind, so
/// overlapping is allowed: in the bold and blue row, the bold ends first and the colour runs on.
/// </summary>
public sealed class RichTextTests
{
    // Runs are written as [text] or [text|#RRGGBB(AA)|b|i|s=N]; the label's own colour and size are left out.
    [Theory]
    [InlineData("", "")]
    [InlineData("plain words", "[plain words]")]
    [InlineData("<color=#FF0000>Ann</color> has been captured", "[Ann|#FF0000][ has been captured]")]
    [InlineData("<color=#34FF00>Bob</color>: hi", "[Bob|#34FF00][: hi]")]
    [InlineData("a<color=#FF0000>b<color=#00FF00>c</color>d</color>e", "[a][b|#FF0000][c|#00FF00][d|#FF0000][e]")]
    [InlineData("<color=#FF000080>half</color>", "[half|#FF000080]")]
    [InlineData("<color=#f00>short</color>", "[short|#FF0000]")]
    [InlineData("<foo>bar</foo>", "[<foo>bar</foo>]")]
    [InlineData("<color=#FF0000>never closed", "[never closed|#FF0000]")]
    [InlineData("<color=#FF0000 no bracket", "[<color=#FF0000 no bracket]")]
    [InlineData("stray</color> close", "[stray</color> close]")]
    [InlineData("bad <color=#GG0000>hex</color>", "[bad <color=#GG0000>hex</color>]")]
    [InlineData("a < b > c", "[a < b > c]")]
    [InlineData("<<b>x</b>", "[<][x|b]")]
    [InlineData("<b>bold <color=#0000FF>blue</b> still</color>", "[bold |b][blue|#0000FF|b][ still|#0000FF]")]
    [InlineData("<size=40>big</size> small", "[big|s=40][ small]")]
    [InlineData("<size=99999>huge</size>", "[<size=99999>huge</size>]")]
    [InlineData("<i>it</i><b></b>x", "[it|i][x]")]
    [InlineData("<color=red>named</color>", "[named|#FF0000]")]
    public void Markup_splits_text_into_styled_runs_and_anything_else_stays_literal(string text, string expected) =>
        Assert.Equal(expected, Describe(RichText.Parse(text)));

    [Fact]
    public void Stripped_text_is_what_the_player_reads()
    {
        Assert.Equal("Ann has picked up Blue key", RichText.StripTags("<color=#FF0000>Ann</color> has picked up Blue key"));
        // Only tags the parser understands are removed, so what looks like an unknown tag stays
        // visible to the player.
        Assert.Equal("a <x> b", RichText.StripTags("a <x> b"));
    }

    [Fact]
    public void A_label_with_markup_off_shows_the_tags_as_typed()
    {
        var ui = new UiFixture();
        var label = Ui.CreateLabel(ui.Root, "Name", "<color=#FF0000>Eve</color>");
        label.RichText = false;
        // With markup off, the whole text forms one run, and its null colour leaves the label's
        // own colour in force.
        var run = Assert.Single(label.Runs);
        Assert.Equal("<color=#FF0000>Eve</color>", run.Text);
        Assert.Null(run.Color);
    }

    /// <summary>
    /// The order is fixed as text, colour, bold, italic, size, and the expected strings must follow
    /// it. Null colours and sizes are skipped, since they mean that the run sets none.
    /// </summary>
    static string Describe(IReadOnlyList<TextRun> runs)
    {
        var sb = new StringBuilder();
        foreach (var r in runs)
        {
            sb.Append('[').Append(r.Text);
            if (r.Color is { } c)
                sb.Append('|').Append(c.ToHex());
            if (r.Bold)
                sb.Append("|b");
            if (r.Italic)
                sb.Append("|i");
            // The invariant culture keeps the decimal sign the same on each machine.
            if (r.Size is { } s)
                sb.Append("|s=").Append(s.ToString(System.Globalization.CultureInfo.InvariantCulture));
            sb.Append(']');
        }
        return sb.ToString();
    }
}
