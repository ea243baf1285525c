/*
 * Checks the two steps that turn marked-up text into placed characters: parsing tags into runs of
 * one style, then laying runs out in lines. Parsed runs are flattened to a string so that a whole
 * result compares at once. Layout is tested with a made-up font of fixed advance, which makes each
 * width a simple sum.
 */
using RiffRivals.Desktop.Text;
using RiffRivals.Platform.UI;
using Xunit;

namespace RiffRivals.Desktop.Tests.Rendering;

public class RichTextTests
{
    /// <summary>
    /// Alpha is left out, so the eight-digit colour case proves only that the form is accepted. No
    /// runs and one empty run both give an empty string.
    /// </summary>
    static string Describe(IEnumerable<TextRun> runs) => string.Join("|", runs.Select(r =>
        r.text + (r.bold ? "+b" : "") + (r.color is { } c ? $"+c{(int)(c.r * 255):x2}{(int)(c.g * 255):x2}{(int)(c.b * 255):x2}" : "") + (r.size is { } s ? $"+s{s}" : "")));

    /// <summary>
    /// Closing a tag returns to the style around it, as the nested colours show. An unclosed tag
    /// lasts to the end of the text.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a <b>bold</b> word", "a |bold+b| word")]
    [InlineData("<color=#ff0000>red</color>", "red+cff0000")]
    [InlineData("<color=#00ff0080>half</color>", "half+c00ff00")]
    [InlineData("<color=yellow>y</color>", "y+cffea04")]
    [InlineData("<size=20>small</size> big", "small+s20| big")]
    [InlineData("<b><color=#0000ff>both</color> b</b>", "both+b+c0000ff| b+b")]
    [InlineData("<color=#ff0000>r<color=#0000ff>b</color>r</color>", "r+cff0000|b+c0000ff|r+cff0000")]
    // what is not one of the tags stays as written
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    [InlineData("<i>x</i>", "<i>x</i>")]
    [InlineData("<color=nope>x</color>", "<color=nope>x</color>")]
    [InlineData("<size=-4>x", "<size=-4>x")]
    [InlineData("stray </b> end", "stray </b> end")]
    [InlineData("<b>never closed", "never closed+b")]
    [InlineData("", "")]
    public void Parses_tags_into_runs(string text, string expected) =>
        Assert.Equal(expected, Describe(RichText.Parse(text)));

    [Fact]
    public void Strip_leaves_the_words() =>
        Assert.Equal("Score: 100 x2", RichText.Strip("<b>Score:</b> <color=#ffcc00>100</color> <size=30>x2</size>"));
}

public class TextLayoutTests
{
    // every character is 10 px wide at 10 px
    static float Advance(int cp, float px) => px;

    /// <summary>
    /// A maxWidth of 0 turns wrapping off. The line breaks and the space wrapped at are in no line.
    /// </summary>
    static string[] Lines(string text, float maxWidth) =>
        TextLayout.Lay([new TextRun(text, false, null, null)], 10, 1, maxWidth, Advance)
            .Select(l => string.Concat(l.chars.Select(c => char.ConvertFromUtf32(c.CodePoint)))).ToArray();

    [Fact]
    public void Newlines_break_lines() => Assert.Equal(["ab", "cd"], Lines("ab\ncd", 0));

    /// <summary>
    /// "one two" takes 70 of the 75 px.
    /// </summary>
    [Fact]
    public void Long_lines_wrap_at_the_last_space() => Assert.Equal(["one two", "three"], Lines("one two three", 75));

    /// <summary>
    /// Three characters fill the 30 px exactly, so a line may be as wide as the limit.
    /// </summary>
    [Fact]
    public void Text_without_spaces_wraps_anywhere() => Assert.Equal(["게임을", "불러오"], Lines("게임을불러오", 30));

    [Fact]
    public void A_line_that_fits_is_left_alone() => Assert.Equal(["short"], Lines("short", 500));

    [Fact]
    public void Widths_and_sizes_follow_the_runs()
    {
        // The scale of 2 applies to the run's own size, 20 to 40 px, while the base size of 10 is
        // used as given.
        var lines = TextLayout.Lay([new TextRun("ab", false, null, null), new TextRun("c", true, null, 20)], 10, 2, 0, Advance);
        var line = Assert.Single(lines);
        Assert.Equal(60, line.width);   // 10 + 10 + 20 × 2
        Assert.Equal(40, line.height);
        Assert.True(line.chars[2].Bold);
    }
}
