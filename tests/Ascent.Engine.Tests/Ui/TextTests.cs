/*
 * Checks rich text parsing and escaping, and the line breaking and alignment of laid out text.
 * RichText is tested on strings alone, and TextLayout with a measurer of fixed letter widths, so
 * the expected positions can be worked out by hand and no host or font is needed.
 */
using System.Numerics;
using Ascent.Engine.Ui;

namespace Ascent.Engine.Tests.Ui;

public class TextTests
{
    [Fact]
    public void Rich_text_reads_color_size_and_backslash_n_and_leaves_unknown_tags()
    {
        // The doubled backslash puts a literal backslash and n in the string, which the parser
        // turns into a line break.
        var runs = RichText.Parse("Kundërshtarët u dorëzuan.\\n<size=10>(Other players surrendered)</size> <color=red>x</color><b>");
        Assert.Equal("Kundërshtarët u dorëzuan.\n", runs[0].Text);
        Assert.Equal(10f, runs[1].Size);
        Assert.Equal("(Other players surrendered)", runs[1].Text);
        Assert.Equal(new Color(255, 0, 0), runs[3].Color);
        Assert.Equal(" ", runs[2].Text);
        Assert.Equal("<b>", runs[4].Text);
        Assert.Equal("a </color> b", RichText.Strip("a </color> b")); // a stray closing tag is text
    }

    /// <summary>
    /// The second case mixes a backslash n, a bare ampersand, text that already looks escaped and a
    /// tag. All must come back unchanged after Escape and Strip.
    /// </summary>
    [Theory]
    [InlineData("<color=red>boss</color>")]
    [InlineData("a\\nb & &lt; <size=99>")]
    public void Escaped_player_text_shows_literally_inside_rich_text(string typed)
    {
        var shown = RichText.Strip("Social ID Updated to <color=red>" + RichText.Escape(typed) + "</color> successfully.");
        Assert.Equal("Social ID Updated to " + typed + " successfully.", shown);
    }

    [Fact]
    public void Text_wraps_at_words_and_aligns_in_its_box()
    {
        var m = new ApproximateTextMeasurer(); // 0.55 × size per letter, 0.3 × size per space
        var runs = new[] { new TextRun("aaaa bbbb cccc", null, null) };
        // A word is 4 × 5.5 = 22 wide and two with a space are 47, over the limit of 40, so each
        // word gets its own line. Three lines of 12 make the 36 taken off the bottom.
        var layout = TextLayout.Build(runs, m, 10, Color.White, 40, new Vector2(40, 100), HorizontalAlignment.Right, VerticalAlignment.Bottom);
        Assert.Equal(3, layout.LineCount);
        var first = layout.Runs.First();
        Assert.Equal("aaaa", first.Text);
        Assert.Equal(40 - 22, first.X, 3);
        Assert.Equal(100 - 36, first.Y, 3);

        // Five letters take 27.5 of the 30 units and a sixth would make 33. The box height of 0
        // does not drop lines.
        var oneLong = TextLayout.Build([new TextRun("abcdefghij", null, null)], m, 10, Color.White, 30, new Vector2(30, 0), HorizontalAlignment.Left, VerticalAlignment.Top);
        Assert.Equal(["abcde", "fghij"], oneLong.Runs.Select(r => r.Text)); // a word wider than the line is broken
    }
}
