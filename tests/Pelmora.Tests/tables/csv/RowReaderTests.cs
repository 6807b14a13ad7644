using Platform.Diagnostics;
using Tebrin.Csv;
using Xunit;

namespace Pelmora.Tests.tables.csv;

/// <summary>A row whose columns exercise the typed reader's own paths.</summary>
public class ReaderRow : ICsvData<int>
{
    public int ID { get; set; }

    public int Count { get; set; } = -1;

    public bool Flag { get; set; }

    public float Weight { get; set; } = -1f;

    public string? Name { get; set; } = "default";

    public int[]? Numbers { get; set; }

    public float[]? Angles { get; set; }

    public int Fixed { get; } = 3;

    public static int SharedCount { get; set; }

    public bool Saved { get; set; }
}

/// <summary>An int converter whose values differ from the built-in one (so a direct parse would show).</summary>
public sealed class DoublingIntConverter : IntConverter
{
    public override object? Covert2Value(string? str) => 2 * (int)base.Covert2Value(str)!;
}

/// <summary>
/// The typed reader's behaviours, which both row readers must show alike: each concrete class below runs
/// every test with one of them.
/// </summary>
public abstract class RowReaderTests : CsvLoaderTestBase
{
    /// <param name="emittedFromRows">The row count from which tables get the emitted reader.</param>
    protected RowReaderTests(int emittedFromRows) => RowReaders.EmittedFromRows = emittedFromRows;

    private static string Name => typeof(ReaderRow).FullName!;

    private static ReaderRow Single(string text) => (ReaderRow)Assert.Single(CsvLoader<int>.Import<ReaderRow>(text, false)!.Values);

    [Theory]
    [InlineData("1,7,1,2.5,abc,3&4,1&&2\n")]
    [InlineData("1,\"7\",1,\"2.5\",\"abc\",3&4,\"1&&2\"\n")]
    [InlineData("1,7,1,2.5,\"abc\",3&4,1&&2")]
    public void Plain_and_quoted_lines_give_the_same_row(string line)
    {
        using var capture = new LogCapture();
        var row = Single("ID,Count,Flag,Weight,Name,Numbers,Angles\nint,int,bool,float,string,intArr,floatArr\n-\n" + line);

        Assert.Equal((1, 7, true, 2.5f, "abc"), (row.ID, row.Count, row.Flag, row.Weight, row.Name));
        Assert.Equal(new[] { 3, 4 }, row.Numbers);
        Assert.Equal(new[] { 1f, 0f, 2f }, row.Angles);
        Assert.Empty(capture.Lines);
    }

    public static TheoryData<string> AwkwardQuotedNames => new()
    {
        "a,b",
        "a,b\u0001c",
        // Holds every character the reader could put between the cells of a quoted line.
        "," + new string(Enumerable.Range(1, 31).Concat(Enumerable.Range(0xE000, 256)).Select(c => (char)c).ToArray()),
    };

    [Theory]
    [MemberData(nameof(AwkwardQuotedNames))]
    public void A_quoted_cell_holding_the_separator_leaves_the_other_cells_of_its_line_alone(string name)
    {
        using var capture = new LogCapture();
        var row = Single("ID,Name,Count,Numbers,Angles,Flag\nint,string,int,intArr,floatArr,bool\n-\n" +
                         "4,\"" + name + "\",12,5&6,&1.5,2\n");

        Assert.Equal((4, name, 12, true), (row.ID, row.Name, row.Count, row.Flag));
        Assert.Equal(new[] { 5, 6 }, row.Numbers);
        Assert.Equal(new[] { 0f, 1.5f }, row.Angles);
        Assert.Empty(capture.Lines);
    }

    [Theory]
    [InlineData("5,9\n")]
    [InlineData("5,\"9\"\n")]
    [InlineData("5,9,,,\n")]
    public void A_row_ending_early_keeps_the_defaults_of_the_missing_columns(string line)
    {
        var row = Single("ID,Count,Weight,Name,Numbers\nint,int,float,string,intArr\n-\n" + line);
        Assert.Equal((5, 9, -1f, "default"), (row.ID, row.Count, row.Weight, row.Name));
        Assert.Null(row.Numbers);
    }

    [Fact]
    public void A_refused_cell_goes_to_its_converter_with_the_column_and_line_of_the_cell()
    {
        using var capture = new LogCapture();
        var table = CsvLoader<int>.Import<ReaderRow>(
            "ID,Name,Count,Numbers,Weight\nint,string,int,intArr,float\n-\n1,a,2,3,4\n2,b,x,1&y,1e40\n3,c, 8 ,+4&-5,\"7\"\n", false)!;

        var second = (ReaderRow)table[2];
        Assert.Equal((-1, 0f), (second.Count, second.Weight)); // a bad float is 0 with the parser's line
        Assert.Null(second.Numbers);
        var third = (ReaderRow)table[3];
        Assert.Equal((8, 7f), (third.Count, third.Weight));    // white space and signs read as the converters read them
        Assert.Equal(new[] { 4, -5 }, third.Numbers);
        Assert.Equal(
        [
            "CsvLoader: " + Name + " line 5 column Count (int/x): 'x' is not a 32-bit decimal integer",
            "CsvLoader: " + Name + " line 5 column Numbers (intArr/1&y): 'y' is not a 32-bit decimal integer",
            "CsvUtils.ParseGlobalizationFloat: Fail to parse float - 1e40",
        ], capture.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void Mismatched_types_a_getter_only_property_and_a_static_property_take_the_converter_path()
    {
        using var capture = new LogCapture();
        var row = Single("ID,Flag,Count,Fixed,SharedCount\nint,int,bool,int,int\n-\n1,1,1,5,12\n");

        Assert.False(row.Flag);     // an int value does not fit a bool property
        Assert.Equal(-1, row.Count); // nor a bool value an int one
        Assert.Equal(3, row.Fixed);
        Assert.Equal(12, ReaderRow.SharedCount);
        ReaderRow.SharedCount = 0;
        var errors = capture.LinesAt(LogLevel.Error);
        Assert.Equal(3, errors.Count);
        Assert.Contains("CsvLoader: " + Name + " line 4 column Flag (int/1): a value of type System.Int32 does not fit the property of type System.Boolean", errors);
        Assert.Contains("CsvLoader: " + Name + " line 4 column Count (bool/1): a value of type System.Boolean does not fit the property of type System.Int32", errors);
        Assert.Contains("CsvLoader: " + Name + " line 4 column Fixed (int/5): the property has no public setter", errors);
    }

    [Fact]
    public void A_reader_is_reused_only_for_the_same_columns_and_converters()
    {
        Assert.Equal((4, 2.5f), (Single("ID,Count,Weight\nint,int,float\n-\n1,4,2.5\n").Count, Single("ID,Count,Weight\nint,int,float\n-\n1,4,2.5\n").Weight));

        var swapped = Single("ID,Weight,Count\nint,float,int\n-\n1,2.5,4\n");
        Assert.Equal((4, 2.5f), (swapped.Count, swapped.Weight));

        var original = CsvLoader<int>.Converters[0];
        CsvLoader<int>.Converters[0] = new DoublingIntConverter();
        try
        {
            Assert.Equal(8, Single("ID,Count,Weight\nint,int,float\n-\n1,4,2.5\n").Count);
        }
        finally
        {
            CsvLoader<int>.Converters[0] = original;
        }
        Assert.Equal(4, Single("ID,Count,Weight\nint,int,float\n-\n1,4,2.5\n").Count);
    }
}

/// <summary>The typed reader's behaviours with the cell readers of small tables.</summary>
public sealed class CellReaderTests() : RowReaderTests(int.MaxValue);

/// <summary>The typed reader's behaviours with the emitted reader of large tables.</summary>
public sealed class EmittedReaderTests() : RowReaderTests(0);
