/*
 * Fixes the contract of the cell converters that CsvLoader finds by key, in both directions: cell
 * text to value and value to cell text. Tables of cases drive most tests, and a captured log shows
 * whether a failure is thrown or only reported. Bad integers, bools and masks throw
 * FormatException and log nothing, while a bad float logs one error and reads as zero. Rendering
 * must give the same text under different cultures, and floats must survive a render and parse.
 */
using System.Text;
using Pelmora.Tests.tables.csv;
using Platform.Diagnostics;
using Tebrin.Csv;
using Xunit;

namespace Pelmora.Tests.tables.converters;

public class ConverterTests : CsvLoaderTestBase
{
    /// <summary>
    /// Marks a case in ValueCases where the converter must throw instead of returning a value. No
    /// case may expect this text as a real result.
    /// </summary>
    private const string Rejected = "<rejected>";

    /// <summary>
    /// FindConverter returns null for an unknown key, so a mistyped key in a case shows up as a
    /// null reference failure.
    /// </summary>
    private static IConverter Converter(string key) => CsvLoader<int>.FindConverter(key)!;

    /// <summary>
    /// Empty input differs by converter: floatArr gives one zero, while intArr, stringArr, boolArr
    /// and intArrArr give null. Empty items differ too: "1&amp;&amp;2" is 1, 0, 2 for floatArr but
    /// is rejected by intArr. Mask items are bit values and not bit positions, so "1|2|8" gives 11.
    /// </summary>
    public static TheoryData<string, string?, object?> ValueCases => new()
    {
        { "int", " 42 ", 42 },
        { "int", "-7", -7 },
        { "int", "", 0 },
        { "int", null, 0 },
        { "int", "4.0", Rejected },
        { "int", "2147483648", Rejected },
        { "int", "1 2", Rejected },
        { "int", "\u22125", Rejected },
        { "bool", "2", true },
        { "bool", "-1", true },
        { "bool", "0", false },
        { "bool", "", false },
        { "bool", "true", Rejected },
        { "float", "1.5e2", 150f },
        { "float", " -0.25 ", -0.25f },
        { "float", "", 0f },
        { "string", " a b ", " a b " },
        { "string", "", "" },
        { "floatArr", "1&&2", new[] { 1f, 0f, 2f } },
        { "floatArr", "", new[] { 0f } },
        { "floatArr", null, new[] { 0f } },
        { "intArr", "3&5", new[] { 3, 5 } },
        { "intArr", "", null },
        { "intArr", "1&&2", Rejected },
        { "intArr", "1&x", Rejected },
        { "mask", "1|2|8", 11 },
        { "mask", "1|4", 5 },
        { "mask", "", 0 },
        { "mask", " ", Rejected },
        { "mask", "1||2", Rejected },
        { "stringArr", "a& b", new[] { "a", " b" } },
        { "stringArr", "a&&", new[] { "a", "", "" } },
        { "stringArr", "", null },
        { "boolArr", "1&0&5", new[] { true, false, true } },
        { "boolArr", "1&", Rejected },
        { "boolArr", "", null },
        { "intArrArr", "1|2&3", new[] { new[] { 1, 2 }, new[] { 3 } } },
        { "intArrArr", "1|2&3|4", new[] { new[] { 1, 2 }, new[] { 3, 4 } } },
        { "intArrArr", "1|&3", Rejected },
        { "intArrArr", "", null },
    };

    [Theory]
    [MemberData(nameof(ValueCases))]
    public void Converts_cell_text_or_rejects_it(string key, string? input, object? expected)
    {
        using var capture = new LogCapture();
        var converter = Converter(key);
        // The constant is the receiver because expected may be null, as for an empty intArr.
        if (Rejected.Equals(expected))
        {
            Assert.Throws<FormatException>(() => converter.Covert2Value(input));
        }
        else
        {
            Assert.Equal(expected, converter.Covert2Value(input));
        }
        // A rejected cell must leave no log line here, since reporting it is left to the caller
        // that catches the exception.
        Assert.Empty(capture.Lines);
    }

    /// <summary>
    /// These texts fail for different reasons: commas are not accepted as decimal or group
    /// separators, NaN and Infinity are not finite, and 1e40 exceeds the float range.
    /// </summary>
    [Theory]
    [InlineData("1,5")]
    [InlineData("abc")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("1e40")]
    [InlineData("1,000.5")]
    public void A_bad_float_reads_as_zero_with_one_error_line(string input)
    {
        using var capture = new LogCapture();
        Assert.Equal(0f, Converter("float").Covert2Value(input));
        Assert.Equal(["CsvUtils.ParseGlobalizationFloat: Fail to parse float - " + input], capture.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void A_bad_float_item_in_a_float_array_is_zero_and_logged()
    {
        using var capture = new LogCapture();
        // The bad item is replaced in place, so the array keeps its length and the good item keeps
        // its value.
        Assert.Equal(new[] { 1f, 0f }, Converter("floatArr").Covert2Value("1&x"));
        Assert.Equal(["CsvUtils.ParseGlobalizationFloat: Fail to parse float - x"], capture.LinesAt(LogLevel.Error));
    }

    /// <summary>
    /// Floats are rendered with seven significant digits, so 1234567.8 becomes "1234568". A null
    /// array and an empty array both render as empty text, so that difference is lost in the file.
    /// </summary>
    public static TheoryData<string, object?, string> StringCases => new()
    {
        { "int", -1234567, "-1234567" },
        { "bool", true, "1" },
        { "bool", false, "0" },
        { "float", 0.1f, "0.1" },
        { "float", 1234567.8f, "1234568" },
        { "float", 1.5e-8f, "1.5E-08" },
        { "string", "a,b", "a,b" },
        { "string", null, "" },
        { "floatArr", new[] { 1.5f, -2f }, "1.5&-2" },
        { "floatArr", Array.Empty<float>(), "" },
        { "floatArr", null, "" },
        { "intArr", new[] { 3, 5 }, "3&5" },
        { "intArr", null, "" },
        { "stringArr", new[] { "a", "", " b" }, "a&& b" },
        { "boolArr", new[] { true, false, true }, "1&0&1" },
        { "boolArr", Array.Empty<bool>(), "" },
    };

    [Theory]
    [MemberData(nameof(StringCases))]
    public void Renders_values_culture_free(string key, object? value, string expected)
    {
        foreach (var culture in new[] { "de-DE", "tr-TR", "" })
        {
            using var scope = new CultureScope(culture);
            // The leading ">" proves that the converter appends to the builder and does not clear
            // what is already there.
            var output = new StringBuilder(">");
            Converter(key).Covert2String(value, output);
            Assert.Equal(">" + expected, output.ToString());
        }
    }

    /// <summary>
    /// Values are not widened or converted: an int given to the float converter fails just as a
    /// float given to the int converter does.
    /// </summary>
    [Theory]
    [InlineData("bool", 1)]
    [InlineData("int", 1.5f)]
    [InlineData("float", 2)]
    [InlineData("intArr", "1&2")]
    public void Rendering_a_value_of_another_type_is_an_error(string key, object value) =>
        Assert.ThrowsAny<ArgumentException>(() => Converter(key).Covert2String(value, new StringBuilder()));

    [Theory]
    [InlineData("mask", 5, "CsvLoader:尝试把mask转化为字符串.")]
    [InlineData("intArrArr", null, "CsvLoader:尝试把二维Int数组转化为字符串.")]
    public void Mask_and_nested_arrays_write_nothing_and_warn(string key, object? value, string warning)
    {
        using var capture = new LogCapture();
        var output = new StringBuilder();
        // Attribute arguments cannot hold a nested array, so the intArrArr case passes null and
        // the real value is put in here.
        Converter(key).Covert2String(value ?? new[] { new[] { 1 } }, output);
        Assert.Equal("", output.ToString());
        Assert.Equal([warning], capture.LinesAt(LogLevel.Warning));
    }

    [Theory]
    [MemberData(nameof(Cultures), MemberType = typeof(CsvLoaderTestBase))]
    public void Floats_round_trip_through_render_and_parse_in_any_culture(string culture)
    {
        using var scope = new CultureScope(culture);
        using var capture = new LogCapture();
        // Values of up to seven significant digits come back exactly (the format keeps seven).
        foreach (var value in new[] { 0f, 1.5f, -0.001f, 123456.7f, 3.402823e38f, 1e-30f })
        {
            var output = new StringBuilder();
            Converter("float").Covert2String(value, output);
            Assert.Equal(value, CsvUtils.ParseGlobalizationFloat(output.ToString()));
        }
        Assert.Equal(1.5f, CsvUtils.ParseGlobalizationFloat("1.5"));
        Assert.Equal(0f, CsvUtils.ParseGlobalizationFloat("1,5"));
        Assert.Equal(-3, Converter("int").Covert2Value("-3"));
        // The one line comes from "1,5" above; the round trips and the other parses must add none.
        Assert.Single(capture.Lines);
    }

    [Fact]
    public void Converters_are_registered_in_order_with_their_keys()
    {
        Assert.Equal(["int", "bool", "float", "string", "floatArr", "intArr", "mask", "stringArr", "boolArr", "intArrArr"],
            CsvLoader<int>.Converters.Select(c => c.Key));
        // Keys are matched with case, so "Int" finds nothing although "int" is registered.
        Assert.Null(CsvLoader<int>.FindConverter("Int"));
    }
}
