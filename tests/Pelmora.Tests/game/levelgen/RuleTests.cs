/*
 * Checks the binary record of a rule tree in both directions, along with the input that reader and
 * writer must refuse. A record holds a type byte, a 16-bit count of sub-rules, the sub-rules
 * themselves, a 16-bit count of parameters and then the parameters, with numbers in little-endian
 * order. Sub-rules nest as complete records, so the tests build trees or raw bytes and compare
 * after a round trip. Bad input to GetRule raises FormatException, while a tree that GetBytes
 * cannot write raises InvalidOperationException.
 */
using Pelmora.Game;
using Xunit;

namespace Pelmora.Tests.game.levelgen;

public class RuleTests
{
    private static Rule Leaf(byte type) => new() { Type = type };

    /// <summary>
    /// A bare rule takes 5 bytes and a parameter adds 5: one for its code and four for its value.
    /// In the last case the child's whole record, 05 to 01, stands between the parent's two counts,
    /// and 0x01020304 appears as 04 03 02 01.
    /// </summary>
    public static TheoryData<string, Rule, string> Records => new()
    {
        { "a bare rule", Leaf(3), "03 00 00 00 00" },
        { "one parameter", new Rule { Type = 1, Parameters = [new RuleParameter { ParametersEnum = 2, Value = -1 }] }, "01 00 00 01 00 02 FF FF FF FF" },
        { "two children", new Rule { Type = 9, SubRules = [Leaf(7), Leaf(7)] }, "09 02 00 07 00 00 00 00 07 00 00 00 00 00 00" },
        { "children before parameters", new Rule { Type = 4, SubRules = [new Rule { Type = 5, Parameters = [new RuleParameter { ParametersEnum = 6, Value = 0x01020304 }] }], Parameters = [new RuleParameter { ParametersEnum = 8, Value = 256 }] },
            "04 01 00 05 00 00 01 00 06 04 03 02 01 01 00 08 00 01 00 00" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_rule_is_written_as_its_record_and_read_back_from_it(string what, Rule rule, string hex)
    {
        var bytes = rule.GetBytes();

        Assert.True(Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal)).AsSpan().SequenceEqual(bytes), what + ": " + Convert.ToHexString(bytes));
        Assert.Equal(bytes.Length, rule.GetBytesCount());
        // The rule read back is compared through its bytes, which covers the nested content
        // without a walk over the tree.
        Assert.Equal(bytes, Rule.GetRule(bytes).GetBytes());
    }

    [Fact]
    public void A_deep_and_wide_tree_round_trips_with_its_order_codes_and_values()
    {
        // The fixed seed makes a failing tree reproducible. Depth stops at 5, and the value range
        // includes negative numbers.
        var random = new Random(7);
        Rule Make(int depth)
        {
            var rule = new Rule { Type = (byte)random.Next(256) };
            rule.Parameters = Enumerable.Range(0, random.Next(4)).Select(_ => new RuleParameter { ParametersEnum = (byte)random.Next(256), Value = random.Next(int.MinValue, int.MaxValue) }).ToArray();
            if (depth < 5) rule.SubRules = Enumerable.Range(0, random.Next(4)).Select(_ => Make(depth + 1)).ToArray();
            return rule;
        }
        var tree = Make(0);

        var read = Rule.GetRule(tree.GetBytes());

        void Same(Rule expected, Rule actual)
        {
            Assert.Equal(expected.Type, actual.Type);
            Assert.Equal(expected.Parameters!.Select(p => (p.ParametersEnum, p.Value)), actual.Parameters!.Select(p => (p.ParametersEnum, p.Value)));
            // Rules at the last depth have null SubRules, while the reader returns an empty array,
            // so null counts as no children here.
            var children = expected.SubRules ?? [];
            Assert.Equal(children.Length, actual.SubRules!.Length);
            for (var i = 0; i < children.Length; i++) Same(children[i], actual.SubRules[i]);
        }
        Same(tree, read);
    }

    [Fact]
    public void Every_truncation_of_a_record_fails_as_a_format_error()
    {
        var bytes = new Rule
        {
            Type = 1,
            SubRules = [new Rule { Type = 2, Parameters = [new RuleParameter { ParametersEnum = 3, Value = 4 }] }, Leaf(5)],
            Parameters = [new RuleParameter { ParametersEnum = 6, Value = 7 }],
        }.GetBytes();

        // The prefixes run from empty input to one byte short, so the cut falls inside counts,
        // values and nested records alike.
        for (var length = 0; length < bytes.Length; length++)
            Assert.Throws<FormatException>(() => Rule.GetRule(bytes[..length]));
        // The reader stops at the end of the root record and ignores bytes after it.
        Assert.Equal(1, Rule.GetRule([.. bytes, 0xEE]).Type);
    }

    /// <summary>
    /// Both inputs announce 65535 entries with at most one byte left. The message must name the
    /// count at fault, which shows that it was refused before an entry was read.
    /// </summary>
    [Theory]
    [InlineData("01 FF FF", "sub-rules")]
    [InlineData("01 00 00 FF FF 00", "parameters")]
    public void Counts_the_remaining_bytes_cannot_hold_are_refused_before_reading_on(string hex, string what)
    {
        var e = Assert.Throws<FormatException>(() => Rule.GetRule(Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal))));
        Assert.Contains(what, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Nesting_beyond_the_depth_limit_is_refused_when_read_and_when_written()
    {
        // Each level: kind, one child, then (after the child) no parameters.
        var depth = Rule.MaxDepth + 1;
        var bytes = new List<byte>();
        // The outer levels open with three bytes each, the innermost rule takes five, and the
        // outer parameter counts then close them with two bytes each. That is well formed, so
        // depth is the reason for the refusal.
        for (var i = 0; i < depth - 1; i++) bytes.AddRange([1, 1, 0]);
        bytes.AddRange([1, 0, 0, 0, 0]);
        for (var i = 0; i < depth - 1; i++) bytes.AddRange([0, 0]);
        Assert.Throws<FormatException>(() => Rule.GetRule([.. bytes]));

        var deepest = Leaf(1);
        var root = deepest;
        // Starting at 1 counts the leaf as the first level, so root is exactly MaxDepth deep and
        // still accepted; its bare rules take 5 bytes each.
        for (var i = 1; i < Rule.MaxDepth; i++) root = new Rule { Type = 1, SubRules = [root] };
        Assert.Equal(Rule.MaxDepth * 5, Rule.GetRule(root.GetBytes()).GetBytesCount());
        var tooDeep = new Rule { Type = 1, SubRules = [root] };
        Assert.Throws<InvalidOperationException>(() => tooDeep.GetBytes());

        // A rule that contains itself has no bottom, so the depth limit is what ends the walk.
        var loop = Leaf(2);
        loop.SubRules = [loop];
        Assert.Throws<InvalidOperationException>(() => loop.GetBytes());
    }

    [Fact]
    public void Rules_the_record_cannot_hold_are_refused_when_written()
    {
        // Counts are 16 bits wide, so 65535 entries fit and 65536 do not. Null entries have no
        // record and are refused too.
        Assert.Throws<InvalidOperationException>(() => new Rule { SubRules = new Rule[ushort.MaxValue + 1] }.GetBytes());
        Assert.Throws<InvalidOperationException>(() => new Rule { Parameters = Enumerable.Range(0, ushort.MaxValue + 1).Select(_ => new RuleParameter()).ToArray() }.GetBytes());
        Assert.Throws<InvalidOperationException>(() => new Rule { SubRules = [Leaf(1), null!] }.GetBytes());
        Assert.Throws<InvalidOperationException>(() => new Rule { Parameters = [null!] }.GetBytes());

        var widest = new Rule { Parameters = Enumerable.Range(0, ushort.MaxValue).Select(i => new RuleParameter { Value = i }).ToArray() };
        // Values start at 0, so the last of 65535 parameters holds 65534.
        Assert.Equal(ushort.MaxValue - 1, Rule.GetRule(widest.GetBytes()).Parameters![^1].Value);
    }
}
