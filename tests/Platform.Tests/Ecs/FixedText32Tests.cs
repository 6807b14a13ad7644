/*
 * Checks the fixed-size text, whose limit of thirty counts UTF-8 bytes and not characters.
 */
using Platform.Ecs;
using Xunit;

namespace Platform.Tests.Ecs;

public class FixedText32Tests
{
    [Theory]
    [InlineData("", 0)]
    [InlineData("Game_V3", 7)]
    [InlineData("状态机状态机状态机状", 30)] // ten CJK characters, three bytes each: exactly full
    public void Texts_up_to_thirty_utf8_bytes_round_trip(string text, int bytes)
    {
        var fixedText = new FixedText32(text);
        Assert.Equal(text, fixedText.ToString());
        Assert.Equal(bytes, fixedText.Length);
        Assert.Equal(new FixedText32(text), fixedText);
    }

    [Fact]
    public void A_text_over_thirty_utf8_bytes_is_refused()
    {
        // Ten characters of three bytes and one of a single byte make 31, one too many although
        // the text has just eleven characters.
        Assert.False(FixedText32.Fits("状态机状态机状态机状a"));
        Assert.Throws<ArgumentException>(() => new FixedText32(new string('x', 31)));
    }
}
