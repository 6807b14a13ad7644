/*
 * Pins down how HotfixVersion reads text, orders, compares and hashes its three numbers. Each
 * theory builds versions from text, so the comparison tests also depend on the parsing rules
 * checked first.
 */
using Tebrin.Resources;
using Xunit;

namespace Pelmora.Tests.resources.hotfix;

public class HotfixVersionTests
{
    /// <summary>
    /// A missing third part becomes 0, and anything after the third is ignored even if it is no
    /// number, as in "1.2.3.beta".
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.2.0", "1.2")]
    [InlineData("1.2.3.4", "1.2.3", "1.2")]
    [InlineData("1.2.3.beta", "1.2.3", "1.2")]
    [InlineData("10.20.30", "10.20.30", "10.20")]
    public void Text_parses_to_three_numbers_and_prints_in_full_and_short_form(string text, string full, string shortForm)
    {
        var version = new HotfixVersion(text);
        Assert.Equal(full, version.ToString());
        Assert.Equal(shortForm, version.ToStringShort());
    }

    /// <summary>
    /// "1.2.3-beta" fails because its third part is "3-beta", which is no integer. The constructor
    /// throws where TryParse returns false with a message that quotes the text.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("1.x")]
    [InlineData("1.2.3-beta")]
    [InlineData("")]
    public void Text_without_two_integer_parts_is_an_error(string text)
    {
        Assert.Throws<FormatException>(() => new HotfixVersion(text));
        Assert.False(HotfixVersion.TryParse(text, out _, out var error));
        Assert.Contains(text, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Parts compare as numbers: 1.10.0 is greater than 1.9.9, though as text "1.10" would sort
    /// before "1.9".
    /// </summary>
    [Theory]
    [InlineData("1.10.0", "1.9.9", true)]
    [InlineData("2.0.0", "1.99.99", true)]
    [InlineData("1.2.3", "1.2.3", false)]
    [InlineData("1.2.3", "1.2.4", false)]
    [InlineData("1.3", "1.2.9", true)]
    public void Greater_compares_major_then_minor_then_patch(string left, string right, bool greater) =>
        Assert.Equal(greater, new HotfixVersion(left) > new HotfixVersion(right));

    /// <summary>
    /// Packing shifts the first number by 20 bits, so 4096 becomes 2^32 and drops out of a 32-bit
    /// int, leaving the hash of 0.0.0. Equality therefore cannot rest on the hash.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.3", true)]
    [InlineData("1.2", "1.2.0", true)]
    [InlineData("0.1.0", "0.0.1024", false)] // same packed hash, different versions
    [InlineData("4096.0.0", "0.0.0", false)]
    public void Equality_compares_the_three_numbers(string left, string right, bool equal)
    {
        Assert.Equal(equal, new HotfixVersion(left).Equals(new HotfixVersion(right)));
        Assert.Equal(equal, new HotfixVersion(left).Equals((object)new HotfixVersion(right)));
    }

    [Fact]
    public void The_hash_packs_the_numbers_into_ten_bit_fields() =>
        Assert.Equal((1 << 20) | (2 << 10) | 3, new HotfixVersion("1.2.3").GetHashCode());
}
