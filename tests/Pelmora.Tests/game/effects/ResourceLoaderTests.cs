/*
 * Pins the exact text of two helpers: the debug line, and the JSON renderer that indents objects
 * and arrays, returns blank input unchanged and throws for scalar or broken input.
 */
using System.Text.Json;
using Pelmora.Common;
using Pelmora.Game;
using Xunit;

namespace Pelmora.Tests.game.effects;

public class ResourceLoaderTests
{
    [Fact]
    public void Debug_lines_carry_the_unpadded_time_and_thread()
    {
        Assert.Equal("[9:5:3.7-1] x", DebugHelper.Format(new DateTime(2024, 1, 1, 9, 5, 3, 7), 1, "x"));
        Assert.Equal("[23:59:59.999-12] ", DebugHelper.Format(new DateTime(2024, 1, 1, 23, 59, 59, 999), 12, null));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("   ", "   ")]
    [InlineData("{\"a\":1}", "{\n  \"a\": 1\n}")]
    [InlineData("[1,2]", "[\n  1,\n  2\n]")]
    public void Json_is_re_rendered_indented_by_two_spaces(string input, string expected)
    {
        // Normalising line endings lets one expected string serve platforms whose newline is CRLF.
        Assert.Equal(expected, ResourceLoader.GetFromatJson(input)!.ReplaceLineEndings("\n"));
    }

    /// <summary>
    /// The first two inputs parse as JSON, so a scalar root is refused as well as a syntax error.
    /// </summary>
    [Theory]
    [InlineData("5")]
    [InlineData("\"text\"")]
    [InlineData("{oops")]
    public void Bare_values_and_broken_json_are_refused(string input)
    {
        Assert.ThrowsAny<JsonException>(() => ResourceLoader.GetFromatJson(input));
    }
}
