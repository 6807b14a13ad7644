/*
 * Checks the conversion between JSON values and bytes that SerializeJsonTools makes under a schema
 * tree of ProtoDataType nodes. Node and Schema build the trees, Encode runs a JSON body through
 * GetObjectBytes, and the decoding tests feed hand-written bytes to GetObject or FillObject
 * through a ByteBuffer. Expected bytes are written as hex, with numbers and counts low byte first.
 * Where errors or warnings matter, a LogCapture is opened before the call so that the lines it
 * logs can be compared.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Platform.Diagnostics;
using Tebrin.Core.Tools;
using Xunit;

namespace Pelmora.Tests.framework.codec;

public class SerializeJsonToolsTests
{
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    /// <summary>
    /// The table holds the members of an object or the layout of an array's elements. A plain array
    /// has one child with an empty name, as in Node("v", 101, Node("", 7)).
    /// </summary>
    private static ProtoDataType Node(string name, int type, params ProtoDataType[] table) => new() { Name = name, Type = type, Table = table };

    private static ProtoDataType Schema(string json) => ProtoDataType.Parse(json);

    /// <summary>
    /// The body wraps the value in an object, because the encoder looks the root node up by its
    /// name: table "m" picks the member "m". The result is upper-case hex without spaces, so
    /// literals compared with it directly need that form.
    /// </summary>
    private static string Encode(string body, ProtoDataType table) =>
        Convert.ToHexString(SerializeJsonTools.GetObjectBytes(JsonNode.Parse(body), table));

    /// <summary>
    /// In the first row 5 takes four bytes, then "xy" has a two-byte length 2 and the bytes 78 79.
    /// A value that is not an array encodes under type 101 as count 0 instead of failing. The row
    /// for -9007199254740993 would end in E0 FF if the number passed through a double, which cannot
    /// hold it.
    /// </summary>
    public static TheoryData<string, ProtoDataType, string> Golden => new()
    {
        { """{"m":{"a":5,"b":"xy"}}""", Node("m", 1, Node("a", 9), Node("b", 18)), "05 00 00 00 02 00 78 79" },
        { """{"v":[1,2]}""", Node("v", 101, Node("", 7)), "02 00 01 00 02 00" },
        { """{"v":{"not":"an array"}}""", Node("v", 101, Node("", 7)), "00 00" },
        { """{"o":[{"x":1,"y":true},{"x":2,"y":false}]}""", Node("o", 102, Node("x", 6), Node("y", 3)), "02 00 01 01 02 00" },
        { """{"s":-1}""", Node("s", 5), "FF" },
        { """{"u":65535}""", Node("u", 8), "FF FF" },
        { """{"l":-9007199254740993}""", Node("l", 11), "FF FF FF FF FF FF DF FF" }, // exact beyond 2^53
        { """{"l":18446744073709551615}""", Node("l", 12), "FF FF FF FF FF FF FF FF" },
        { """{"f":1.5}""", Node("f", 13), "00 00 C0 3F" },
        { """{"d":"0.5"}""", Node("d", 14), "00 00 00 00 00 00 E0 3F" },
        { """{"t":"状"}""", Node("t", 104), "03 00 00 00 E7 8A B6" },
        { """{"t":12}""", Node("t", 18), "02 00 31 32" },
    };

    /// <summary>
    /// The expected hex goes through Hex and back to drop its spaces, which makes it comparable
    /// with the output of Encode.
    /// </summary>
    [Theory]
    [MemberData(nameof(Golden))]
    public void Bodies_encode_to_their_documented_bytes(string body, ProtoDataType table, string hex) =>
        Assert.Equal(Convert.ToHexString(Hex(hex)), Encode(body, table));

    [Fact]
    public void Decoding_the_bytes_gives_back_the_members()
    {
        var schema = Node("m", 1, Node("a", 9), Node("b", 18), Node("s", 5), Node("v", 101, Node("", 7)));
        // The bytes split into 05 00 00 00 for a, 02 00 78 79 for b, FE for the signed s, which
        // gives -2, and 02 00 01 00 02 00 for v. The root name "m" does not appear in the decoded
        // object.
        var value = SerializeJsonTools.GetObject(schema, ByteBuffer.FromBytes(Hex("05 00 00 00 02 00 78 79 FE 02 00 01 00 02 00")))!;
        Assert.Equal("""{"a":5,"b":"xy","s":-2,"v":[1,2]}""", value.ToJsonString());
    }

    /// <summary>
    /// Truncation would give 03 for 3.5, and rounding halves away from zero would give 03 for 2.5.
    /// -0.5 rounds to zero before the range check, so it is accepted by an unsigned byte, and 254.6
    /// reaches the top value 255.
    /// </summary>
    [Theory]
    [InlineData(2.5, "02")]
    [InlineData(3.5, "04")]
    [InlineData(-0.5, "00")]
    [InlineData(0.49, "00")]
    [InlineData(254.6, "FF")]
    public void Numbers_round_to_nearest_with_halves_to_even(double number, string hex)
    {
        var body = new JsonObject { ["n"] = number };
        Assert.Equal(hex, Convert.ToHexString(SerializeJsonTools.GetObjectBytes(body, Node("n", 6))));
    }

    /// <summary>
    /// Numbers outside the target type must throw rather than wrap: -1 as type 6 would otherwise
    /// become FF, and 40000 is above the signed 16-bit maximum of 32767.
    /// </summary>
    [Theory]
    [InlineData("""{"n":-1}""", 6)]
    [InlineData("""{"n":256}""", 6)]
    [InlineData("""{"n":40000}""", 7)]
    [InlineData("""{"n":1e40}""", 11)]
    [InlineData("""{"n":-1}""", 12)]
    public void Numbers_out_of_range_fail_with_an_overflow_error(string body, int code) =>
        Assert.Throws<OverflowException>(() => SerializeJsonTools.GetObjectBytes(JsonNode.Parse(body), Node("n", code)));

    [Fact]
    public void Numeric_strings_are_read_with_the_invariant_culture_under_any_current_culture()
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // In German the dot separates groups of digits, so parsing with the current culture
            // could read "1.5" as 15.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("0000C03F", Encode("""{"f":"1.5"}""", Node("f", 13)));
            // A numeric string for an integer type follows the same rounding as a number: 2.5 goes
            // to the even 2.
            Assert.Equal("02000000", Encode("""{"i":"2.5"}""", Node("i", 9)));
        }
        finally
        {
            // Restored even when an assertion throws, because the culture belongs to the thread
            // and would carry over into other work on it.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void A_missing_member_fails_the_encoding_with_its_error_line()
    {
        using var capture = new LogCapture();
        var error = Assert.Throws<InvalidOperationException>(() => Encode("""{"secret":"token","other":1}""", Node("name", 18)));
        Assert.Equal("field name not found", error.Message);
        // Comparing whole lines also shows that neither the member names nor the values of the
        // body get into the log.
        Assert.Equal(["field name not found"], capture.LinesAt(LogLevel.Error));
    }

    /// <summary>
    /// The first child of the table is the tag, and a tag's position in Enums selects the child
    /// after it: 10 is at position 0 and selects "ten", 20 is at position 1 and selects "twenty".
    /// </summary>
    private static readonly ProtoDataType Variants = Schema("""
        {"Name":"items","Type":103,"Table":[
            {"Name":"kind","Type":7,"Enums":[10,20]},
            {"Name":"ten","Type":1,"Table":[{"Name":"a","Type":6}]},
            {"Name":"twenty","Type":1,"Table":[{"Name":"b","Type":9},{"Name":"c","Type":18}]}]}
        """);

    [Fact]
    public void A_variant_array_writes_each_tag_then_the_members_of_the_variant_at_its_position()
    {
        var body = """{"items":[{"kind":20,"twenty":{"b":1,"c":"z"}},{"kind":10,"ten":{"a":7}}]}""";
        // Count 2, then tag 20 (14 00) with b as 01 00 00 00 and c as 01 00 7A, then tag 10 (0A
        // 00) with a as 07.
        var bytes = Hex("02 00 14 00 01 00 00 00 01 00 7A 0A 00 07");
        Assert.Equal(Convert.ToHexString(bytes), Encode(body, Variants));

        var decoded = SerializeJsonTools.GetObject(Variants, ByteBuffer.FromBytes(bytes))!;
        Assert.Equal("""[{"kind":20,"twenty":{"b":1,"c":"z"}},{"kind":10,"ten":{"a":7}}]""", decoded.ToJsonString());
    }

    [Fact]
    public void An_unknown_variant_tag_fails_the_encoding_instead_of_sending_a_wrong_count()
    {
        using var capture = new LogCapture();
        // The first element is valid, so the failure comes when the count of 2 can no longer be
        // kept.
        Assert.Throws<InvalidOperationException>(() => Encode("""{"items":[{"kind":10,"ten":{"a":1}},{"kind":30}]}""", Variants));
        Assert.Equal(["not support enumValue 30"], capture.LinesAt(LogLevel.Error));

        // Decoding an unknown tag keeps just the tag.
        var decoded = SerializeJsonTools.GetObject(Variants, ByteBuffer.FromBytes(Hex("01 00 1E 00")))!;
        Assert.Equal("""[{"kind":30}]""", decoded.ToJsonString());
    }

    [Theory]
    [InlineData(100, 0)]
    [InlineData(101, 1)]
    public void Decoding_an_array_of_more_than_100_elements_logs_a_warning(int count, int warnings)
    {
        using var capture = new LogCapture();
        // A two-byte count followed by one zero byte per element. Setting the low count byte alone
        // is enough for counts up to 255.
        var bytes = new byte[2 + count];
        bytes[0] = (byte)count;
        var array = (JsonArray)SerializeJsonTools.GetObject(Node("v", 101, Node("", 6)), ByteBuffer.FromBytes(bytes))!;
        Assert.Equal(count, array.Count);
        Assert.Equal(warnings, capture.Count(LogLevel.Warning));
        if (warnings > 0) Assert.Equal("array len:101", capture.LinesAt(LogLevel.Warning)[0]);
    }

    [Fact]
    public void FillObject_starts_at_the_offset_and_stops_after_a_marked_child_that_differs()
    {
        var schema = Schema("""
            {"Name":"msg","Type":1,"Table":[
                {"Name":"id","Type":9},
                {"Name":"code","Type":6,"StopDecodeIfNotEqual":true,"CheckValue":0},
                {"Name":"rest","Type":18}]}
            """);
        var stopped = new JsonObject();
        // Offset 1 skips the child "id", so the first byte is read as "code". Its value 1 differs
        // from CheckValue 0: it is still stored, but "rest" is not read.
        SerializeJsonTools.FillObject(stopped, schema, ByteBuffer.FromBytes(Hex("01 02 00 68 69")), 1);
        Assert.Equal("""{"code":1}""", stopped.ToJsonString());

        var full = new JsonObject();
        // Here "code" equals its CheckValue, so decoding goes on and reads 02 00 68 69 as "hi".
        SerializeJsonTools.FillObject(full, schema, ByteBuffer.FromBytes(Hex("00 02 00 68 69")), 1);
        Assert.Equal("""{"code":0,"rest":"hi"}""", full.ToJsonString());
    }

    [Fact]
    public void An_unknown_type_code_logs_its_error_when_encoding_and_decoding()
    {
        using var capture = new LogCapture();
        Assert.Throws<InvalidOperationException>(() => Encode("""{"x":1}""", Node("x", 42)));
        var buffer = ByteBuffer.FromBytes([1]);
        Assert.Null(SerializeJsonTools.GetObject(Node("x", 42), buffer));
        // Decoding an unknown type returns null and consumes no byte, whereas encoding one throws.
        // Both log the same line.
        Assert.Equal(0, buffer.rIndex);
        Assert.Equal(["type not found 42", "type not found 42"], capture.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void Random_and_truncated_bytes_decode_to_a_value_or_a_clear_error()
    {
        // The schemas cover variants, strings with both length sizes, arrays inside arrays, and an
        // innermost array whose elements have no members.
        var schemas = new[]
        {
            Variants,
            Node("m", 1, Node("a", 9), Node("b", 18), Node("big", 104), Node("v", 101, Node("", 101, Node("", 11)))),
            Node("o", 102, Node("x", 102, Node("y", 102)), Node("z", 14)),
        };
        // A fixed seed gives the same byte sequences on each run, so a failure can be repeated.
        var random = new Random(99);
        using var capture = new LogCapture(); // keeps the warnings out of the console
        foreach (var schema in schemas)
        {
            for (var i = 0; i < 500; i++)
            {
                var bytes = new byte[random.Next(0, 64)];
                random.NextBytes(bytes);
                // About half of the buffers start with FF FF, which as a count claims 65535
                // elements from at most 62 remaining bytes.
                if (bytes.Length >= 2 && random.Next(2) == 0) bytes[0] = bytes[1] = 0xFF;
                try
                {
                    // The decoded value does not matter here. InvalidDataException is the one
                    // accepted failure, and any other exception type fails the test.
                    SerializeJsonTools.GetObject(schema, ByteBuffer.FromBytes(bytes));
                }
                catch (InvalidDataException)
                {
                }
            }
        }
    }
}
