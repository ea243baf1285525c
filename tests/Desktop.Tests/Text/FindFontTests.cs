/*
 * Tests how FontLocator.Find chooses a font from the answers of fc-list and fc-match, with
 * FakeTools.Run passed in place of the real tools. The search narrows in stages: a font covering
 * the text and Latin, one covering the text alone, a match for the main language, and finally
 * plain sans-serif. A test reaches a later stage by leaving the earlier answers empty or null. The
 * remaining tests run RunTool on real commands and check which code points SampleNonAscii selects
 * for a query.
 */
using RiffRivals.Desktop.Text;
using Xunit;

namespace RiffRivals.Desktop.Tests.Text;

public class FindFontTests
{
    /// <summary>Stands in for fc-list / fc-match: answers by tool and by what the query asks, and records the calls.</summary>
    private sealed class FakeTools
    {
        /// <summary>
        /// Null stands for a tool that failed, an empty string for one that ran and listed nothing.
        /// </summary>
        public string? LatinListing { get; init; }
        public string? PlainListing { get; init; }
        public Dictionary<string, string> Matches { get; init; } = [];
        public List<(string Tool, IReadOnlyList<string> Arguments)> Calls { get; } = [];

        public string? Run(string tool, IReadOnlyList<string> arguments)
        {
            Calls.Add((tool, arguments));
            // The pattern is expected as the last argument, so a change in argument order in the
            // locator would break these fakes.
            var pattern = arguments[^1];
            return tool switch
            {
                "fc-list" => pattern.StartsWith(":charset=20-7e ", StringComparison.Ordinal) ? LatinListing : PlainListing,
                "fc-match" => Matches.GetValueOrDefault(pattern),
                _ => null,
            };
        }
    }

    /// <summary>
    /// Runes rather than chars, so a character outside the basic plane counts as one code point
    /// instead of two surrogates.
    /// </summary>
    private static int[] CodePoints(string text) => text.EnumerateRunes().Select(r => r.Value).ToArray();

    [Fact]
    public void Covering_font_with_latin_wins_regular_upright_face_first()
    {
        // Lines read path, index, weight, slant. The bold face has weight 200 and the italic slant
        // 100; a.pcf.gz is passed over despite its regular values, and zz-Regular stands first yet
        // is not chosen, so listing order does not decide.
        var tools = new FakeTools
        {
            LatinListing = "/f/zz-Regular.otf|0|80|0\n/f/cjk-Bold.ttc|2|200|0\n/f/cjk.ttc|1|80|0\n/f/a-Italic.ttf|0|80|100\n/f/a.pcf.gz|0|80|0\n",
            PlainListing = "/f/hangul-only.ttf|0|80|0\n",
        };

        var font = FontLocator.Find(CodePoints("Hi 한中"), tools.Run);

        Assert.Equal(new FontChoice("/f/cjk.ttc", 1, CoversAll: true), font);
        // A single call shows that the listing without Latin is not asked for once the first one
        // yields a font.
        var (tool, arguments) = Assert.Single(tools.Calls);
        Assert.Equal("fc-list", tool);
        // The code points are in ascending hex, 4e2d before d55c although the text has them the
        // other way round, and the ASCII letters are covered by the range 20-7e.
        Assert.Equal(["--format", "%{file}|%{index}|%{weight}|%{slant}\n", ":charset=20-7e 4e2d d55c"], arguments);
    }

    [Fact]
    public void Covering_font_without_latin_is_taken_when_none_has_both()
    {
        var tools = new FakeTools { LatinListing = "", PlainListing = "/f/hangul.ttf|0|80|0\n" };

        Assert.Equal(new FontChoice("/f/hangul.ttf", 0, true), FontLocator.Find(CodePoints("한"), tools.Run));
    }

    [Fact]
    public void Named_instance_of_a_variable_font_maps_to_its_face()
    {
        // fontconfig packs two numbers into the index: 0x30001 is named instance 3 in the upper
        // bits and face 1 in the lower 16. The face alone must be returned. The weight is a range
        // here, so parsing has to accept more than a plain number.
        var tools = new FakeTools { LatinListing = $"/f/var.ttc|{0x30001}|[40 200]|0\n" };

        Assert.Equal(new FontChoice("/f/var.ttc", 1, true), FontLocator.Find(CodePoints("简"), tools.Run));
    }

    [Fact]
    public void Without_a_covering_font_the_main_script_language_is_asked_for_and_flagged_incomplete()
    {
        var tools = new FakeTools
        {
            LatinListing = "",
            PlainListing = "",
            Matches = { ["sans-serif:lang=ko"] = "/f/nanum.ttf|0", ["sans-serif:lang=zh-cn"] = "/f/hei.ttc|0" },
        };

        // Three Hangul syllables outnumber one Han character, so the Korean match wins over the
        // Chinese one.
        var font = FontLocator.Find(CodePoints("한국어 中"), tools.Run);

        Assert.Equal(new FontChoice("/f/nanum.ttf", 0, CoversAll: false), font);
    }

    [Fact]
    public void Last_resort_is_the_default_sans_serif_flagged_incomplete()
    {
        // Neither a listing nor a language match answers, and nothing confirms that the fallback
        // has the character, hence the false.
        var tools = new FakeTools { Matches = { ["sans-serif"] = "/f/DejaVuSans.ttf|0" } };

        Assert.Equal(new FontChoice("/f/DejaVuSans.ttf", 0, false), FontLocator.Find(CodePoints("中"), tools.Run));
    }

    [Fact]
    public void Ascii_text_only_asks_for_the_default_sans_serif()
    {
        // The listing holds a usable answer on purpose, to show that pure ASCII text does not
        // consult it.
        var tools = new FakeTools { LatinListing = "/f/never.ttf|0|80|0\n", Matches = { ["sans-serif"] = "/f/DejaVuSans.ttf|0" } };

        var font = FontLocator.Find(CodePoints("Score: 12000"), tools.Run);

        Assert.Equal(new FontChoice("/f/DejaVuSans.ttf", 0, true), font);
        Assert.Equal(["fc-match"], tools.Calls.Select(c => c.Tool));
    }

    /// <summary>
    /// One text starts with fc-list and the other goes straight to fc-match; both must end in null
    /// rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("한中")]
    [InlineData("abc")]
    public void Missing_fontconfig_gives_no_font(string text)
    {
        var tools = new FakeTools(); // every call fails, as when the tools are not installed

        Assert.Null(FontLocator.Find(CodePoints(text), tools.Run));
    }

    [Theory]
    [InlineData("riffrivals-no-such-tool")]
    [InlineData("false")] // runs, fails
    public void Tool_that_is_missing_or_fails_gives_no_output(string tool)
    {
        Assert.Null(FontLocator.RunTool(tool, ["--format", "%{file}"]));
    }

    [Fact]
    public void Long_text_is_queried_with_a_stable_sample_of_non_ascii_code_points()
    {
        // 3000 Han characters to choose from, plus printable ASCII, a control character and a lone
        // surrogate, none of which may enter the sample.
        var text = Enumerable.Range(0x4E00, 3000).Concat(Enumerable.Range(0x20, 95)).Concat([0x85, 0xD800]).ToArray();

        var sample = FontLocator.SampleNonAscii(text);

        Assert.Equal(FontLocator.MaxQueriedCodePoints, sample.Count);
        // Equal to its own sorted, distinct copy means ascending and free of duplicates.
        Assert.Equal(sample.Order().Distinct(), sample);
        Assert.All(sample, c => Assert.InRange(c, 0x4E00, 0x4E00 + 2999));
        Assert.Equal(0x4E00, sample[0]);
        // Reversed and repeated input gives the same sample, so it depends on which characters
        // occur, not on their order or number.
        Assert.Equal(sample, FontLocator.SampleNonAscii(text.Reverse().Concat(text)));
    }

    [Fact]
    public void Short_text_is_queried_in_full()
    {
        Assert.Equal([0xE9, 0x4E2D, 0xD55C], FontLocator.SampleNonAscii(CodePoints("é한中한 é")));
    }
}
