using Xunit;
using RiffRivals.Desktop.Text;
using RiffRivals.Platform.UI;

namespace RiffRivals.Desktop.Tests.Text;

public class LineBreakTests
{
    // every character one unit wide
    static string[] Lines(string text, float width) =>
        TextLayout.Lay([new TextRun(text, false, null, null)], 10, 1, width, (_, _) => 1)
            .Select(l => string.Concat(l.chars.Select(c => char.ConvertFromUtf32(c.CodePoint)))).ToArray();

    [Theory]
    // Latin breaks at spaces, the space dropped
    [InlineData("press enter now", 11, "press enter|now")]
    [InlineData("press enter now", 7, "press|enter|now")]
    // a word wider than the line is cut where it must
    [InlineData("abcdefgh ij", 5, "abcde|fgh|ij")]
    // Chinese breaks between characters, not only at spaces
    [InlineData("按回车键开始游戏", 5, "按回车键开|始游戏")]
    [InlineData("选择 Enter 开始游戏吧", 9, "选择 Enter|开始游戏吧")]
    // a closing mark stays with the character before it, an opening one with the one after
    [InlineData("你好世界。再见", 4, "你好世|界。再见")]
    [InlineData("请看「设置」页", 3, "请看|「设|置」页")]
    // a Latin word inside Chinese is kept whole
    [InlineData("按Enter键", 6, "按Enter|键")]
    [InlineData("按Enter键", 5, "按|Enter|键")]
    // Korean words, written with spaces, are never broken inside
    [InlineData("키를 눌러 시작하세요", 8, "키를 눌러|시작하세요")]
    [InlineData("난이도를선택", 4, "난이도를|선택")]
    public void Lines_break_where_each_language_allows(string text, float width, string expected)
    {
        Assert.Equal(expected.Split('|'), Lines(text, width));
    }
}

public class HangulTrackingTests
{
    [Theory]
    [InlineData('한', 12f, 1f)]
    [InlineData('한', 20f, 1.4f)]
    [InlineData('한', 26f, 0.91f)]
    [InlineData('한', 32f, 0f)]
    [InlineData('한', 64f, 0f)]
    // other scripts keep the face's own spacing
    [InlineData('a', 12f, 0f)]
    [InlineData('中', 12f, 0f)]
    [InlineData(' ', 12f, 0f)]
    public void Small_Korean_text_gets_a_little_air_between_syllables(int codePoint, float px, float extra)
    {
        Assert.Equal(extra, GlyphFont.HangulTracking(codePoint, px), 2);
    }
}
