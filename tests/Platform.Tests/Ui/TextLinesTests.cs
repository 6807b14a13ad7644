/*
 * Checks where TextLines.Wrap breaks text, joining the lines with a bar for comparison.
 */
using Platform.Ui;
using Xunit;

namespace Platform.Tests.Ui;

public class TextLinesTests
{
    // Every character is one unit wide.
    [Theory]
    [InlineData("merge the stars", 9, "merge the|stars")]
    [InlineData("你好世界合并", 4, "你好世界|合并")]
    [InlineData("得分 score 100", 6, "得分|score|100")]
    [InlineData("abcdefghij", 4, "abcd|efgh|ij")]
    [InlineData("one\ntwo three", 100, "one|two three")]
    [InlineData("", 5, "")]
    public void Lines_break_between_words_between_chinese_characters_and_inside_overlong_words(string text, float width, string expected)
    {
        // With length as the measure, "merge the" fills a width of 9 exactly and stays on one
        // line.
        var lines = TextLines.Wrap(text, width, s => s.Length);
        Assert.Equal(expected, string.Join('|', lines));
    }
}
