/*
 * Checks how tagged text is split into styled runs and how those runs become positioned segments.
 * The parsing tests flatten the runs into one compact string, so a single comparison covers text,
 * colour, superscript and run boundaries. The layout tests parse their input too, then build a
 * layout with fixed character widths, so expected positions are plain arithmetic and need no real
 * font. One test goes through a label in a headless host to see its runs follow the rich text
 * switch.
 */
using Parvola.Platform;

namespace Parvola.Platform.Tests.Interface;

public class RichTextTests
{
    /// <summary>Runs written compactly: "^" marks superscript, "{RRGGBB}" a colour, "|" separates runs.</summary>
    private static string Describe(IEnumerable<TextRun> runs) => string.Join("|", runs.Select(r =>
        (r.Color is { } c ? "{" + Hex(c) + "}" : "") + (r.Superscript ? "^" : "") + r.Text));

    /// <summary>
    /// Rounds because a parsed channel is a fraction: 0x80 is stored near 0.502, and a bare cast
    /// could cut the product to 127. Alpha is added only below 1, so opaque colours stay at six
    /// digits.
    /// </summary>
    private static string Hex(Color c) =>
        $"{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}" +
        (c.A < 1 ? $"{(int)MathF.Round(c.A * 255):X2}" : "");

    /// <summary>
    /// Closing a colour returns to the one around it: after the green b closes, c is red again, and
    /// d has no colour. A tag pair with nothing inside yields no run, which is why the newline case
    /// ends at the newline.
    /// </summary>
    [Theory]
    [InlineData("1.235×10<sup>4</sup>", "1.235×10|^4")]
    [InlineData("10<sup>-3</sup> Zints", "10|^-3| Zints")]
    [InlineData("<#00D70F> +5% ZPS to all adjacent buildings </color>", "{00D70F} +5% ZPS to all adjacent buildings ")]
    [InlineData("<#D70020>-25% ZPS</color>\n<#303030></color>", "{D70020}-25% ZPS|\n")]
    [InlineData("<#D70020>a<sup>2</sup>b</color>c", "{D70020}a|{D70020}^2|{D70020}b|c")]
    [InlineData("<#FF0000>a<#00FF00>b</color>c</color>d", "{FF0000}a|{00FF00}b|{FF0000}c|d")]
    [InlineData("<color=#0000FF>x</color>", "{0000FF}x")]
    [InlineData("<#11223380>half</color>", "{11223380}half")]
    [InlineData("x<SUP>2</SUP>", "x|^2")]
    // Left open: the style runs to the end.
    [InlineData("1×10<sup>5", "1×10|^5")]
    [InlineData("<#00D70F>green", "{00D70F}green")]
    // Not tags: kept as written.
    [InlineData("a</sup>b</color>", "a</sup>b</color>")]
    [InlineData("<#12345>x", "<#12345>x")]
    [InlineData("<#GG0000>x", "<#GG0000>x")]
    [InlineData("<b>bold</b>", "<b>bold</b>")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("2 <sup", "2 <sup")]
    [InlineData("x<<sup>2</sup>", "x<|^2")]
    [InlineData("<>", "<>")]
    [InlineData("<sup><sup>deep</sup></sup>after", "^deep|after")]
    [InlineData("<sup></sup>", "")]
    [InlineData("", "")]
    public void Parse_splits_text_into_styled_runs(string text, string expected)
    {
        Assert.Equal(expected, Describe(RichText.Parse(text)));
    }

    [Fact]
    public void Strip_leaves_the_visible_characters()
    {
        // Only the tags go, so the raised 6 joins the 10 and reads as 106.
        Assert.Equal("1.0000×106 Zints", RichText.Strip("1.0000×10<sup>6</sup> Zints"));
    }

    [Fact]
    public void A_label_with_rich_text_off_shows_the_tags()
    {
        using var host = UiTestKit.Host(s => s.CreateObject("L").AddComponent<TextLabel>());
        var label = UiTestKit.Find<TextLabel>(host, "L");
        label.Text = "10<sup>3</sup>";
        Assert.Equal(2, label.Runs.Count);
        // The runs were already read once with tags parsed, so this also requires the switch to
        // replace that result without the text being set again.
        label.RichTextEnabled = false;
        Assert.Equal("10<sup>3</sup>", Assert.Single(label.Runs).Text);
    }
}

public class TextLayoutTests
{
    /// <summary>Every character 10 pixels wide at size 20 (half the size), lines 25 pixels apart at size 20.</summary>
    private sealed class FixedMetrics : IFontMetrics
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float pixelSize) => text.Length * pixelSize * 0.5f;
        public float LineHeight(float pixelSize) => pixelSize * 1.25f;
    }

    private static readonly FixedMetrics Metrics = new();

    private static TextLayout Lay(string text, float width, bool wrap = true, TextAnchor align = TextAnchor.UpperLeft, float height = 100) =>
        TextLayout.Build(RichText.Parse(text), 20, width, height, align, wrap, Metrics);

    /// <summary>
    /// Segments with exactly equal tops count as one line. A raised superscript has its own top and
    /// would show up as a separate line, so use this only for plain text.
    /// </summary>
    private static string Lines(TextLayout l) => string.Join("/", l.Segments.GroupBy(s => s.Top).Select(g => string.Concat(g.Select(s => s.Text))));

    /// <summary>
    /// "one two" is 7 characters, 70 pixels: it fits a width of exactly 70 and breaks at 69. The
    /// space at the break is dropped, and at width 75 it does not count against the line.
    /// </summary>
    [Theory]
    [InlineData("one two three", 75, "one two/three")]
    [InlineData("one two three", 70, "one two/three")]
    [InlineData("one two three", 69, "one/two/three")]
    [InlineData("a\nb c", 1000, "a/b c")]
    [InlineData("abcdefgh", 40, "abcd/efgh")]   // a word wider than the line breaks between characters
    [InlineData("", 100, "")]
    public void Wrapping_breaks_at_spaces_and_newlines(string text, float width, string expected)
    {
        Assert.Equal(expected, Lines(Lay(text, width)));
    }

    [Fact]
    public void Without_wrapping_only_newlines_break()
    {
        // The width of 30 is ignored, and the layout reports its widest line: 13 characters at 10
        // pixels make 130.
        var l = Lay("one two three\nfour", 30, wrap: false);
        Assert.Equal(2, l.LineCount);
        Assert.Equal(130, l.Width);
    }

    /// <summary>
    /// The free space is 100 - 30 = 70 across and 100 - 25 = 75 down; centring takes half of each,
    /// 35 and 37.5.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 35, 37.5f)]
    [InlineData(TextAnchor.LowerRight, 70, 75)]
    public void Alignment_places_the_block_in_the_rectangle(TextAnchor align, float x, float top)
    {
        // "abc" is 30 wide, one line 25 high, in a 100 × 100 box.
        var seg = Assert.Single(Lay("abc", 100, align: align).Segments);
        Assert.Equal(x, seg.X);
        Assert.Equal(top, seg.Top);
    }

    [Fact]
    public void Superscript_is_smaller_raised_and_follows_the_mantissa_on_the_same_line()
    {
        var l = Lay("1.2×10<sup>6</sup> Zints", 1000);
        Assert.Equal(3, l.Segments.Count);
        var (mantissa, exponent, unit) = (l.Segments[0], l.Segments[1], l.Segments[2]);
        Assert.Equal("1.2×10", mantissa.Text);
        Assert.Equal(20, mantissa.PixelSize);
        Assert.True(exponent.Superscript);
        Assert.Equal(20 * TextLayout.SuperscriptScale, exponent.PixelSize);
        Assert.True(exponent.Top < mantissa.Top, "the exponent is raised");
        Assert.Equal(60, exponent.X);
        // The mantissa's 6 characters end at 60. The exponent adds 6, one character at 20 × 0.6 ×
        // 0.5, so this number must change along with SuperscriptScale.
        Assert.Equal(60 + 6, unit.X);
        Assert.Equal(mantissa.Top, unit.Top);
    }

    [Fact]
    public void Coloured_lines_keep_their_colour_per_segment()
    {
        var l = Lay("<#00D70F>good</color>\n<#D70020>bad</color>", 1000);
        Assert.Equal(Color.FromHex("00D70F"), l.Segments[0].Color);
        Assert.Equal(Color.FromHex("D70020"), l.Segments[1].Color);
        // The newline between the two coloured parts adds no segment, so index 1 is already the
        // second line, one line height down.
        Assert.Equal(25, l.Segments[1].Top);
    }
}
