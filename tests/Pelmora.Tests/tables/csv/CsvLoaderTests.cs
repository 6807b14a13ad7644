using System.Globalization;
using Platform.Diagnostics;
using Tebrin.Csv;
using Xunit;

namespace Pelmora.Tests.tables.csv;

/// <summary>Records, while its cell is set, whether its own table is already in the cache.</summary>
public class ProbeRow : ICsvData<int>
{
    /// <summary>
    /// Static because the loader creates the rows itself and the test has no instance to ask. It
    /// outlives a test, so it must be cleared before use.
    /// </summary>
    public static List<bool> CachedWhileReading { get; } = [];

    public int ID { get; set; }

    public int Probe
    {
        get => 0;
        // Runs while the loader fills the row, which makes it possible to look at the cache in the
        // middle of an import.
        set => CachedWhileReading.Add(CsvLoader<int>.GetAll<ProbeRow>() is not null);
    }

    public bool Saved { get; set; }
}

/// <summary>The typed import's behaviours, run by each concrete class below with one of the two row readers.</summary>
public abstract class CsvLoaderTests : CsvLoaderTestBase
{
    /// <param name="emittedFromRows">The row count from which tables get the emitted reader.</param>
    protected CsvLoaderTests(int emittedFromRows) => RowReaders.EmittedFromRows = emittedFromRows;

    private const string SampleHeader =
        "ID,Name,Weight,Flag,Numbers,Angles,Bits,Tags,Switches,Grid\n" +
        "int,string,float,bool,intArr,floatArr,mask,stringArr,boolArr,intArrArr\n" +
        "key,name,weight,flag,numbers,angles,bits,tags,switches,grid\n";

    /// <summary>
    /// The full type name serves both as the key under which the file source is asked for a table
    /// and as the table name in log messages.
    /// </summary>
    private static string SampleName => typeof(SampleRow).FullName!;

    [Theory]
    [MemberData(nameof(Cultures), MemberType = typeof(CsvLoaderTestBase))]
    public void Reads_every_converter_into_typed_rows(string culture)
    {
        using var scope = new CultureScope(culture);
        using var capture = new LogCapture();
        // The quoted second cell holds the separator and must stay one cell. The mask "1|4"
        // becomes 5, and the grid "1|2&3" becomes two inner arrays, {1, 2} and {3}.
        var text = SampleHeader + "7,\"Big, red\",2.5,1,3&5,90&0&-45.5,1|4,a& b,1&0,1|2&3\n";

        var table = CsvLoader<int>.Import<SampleRow>(text, false)!;

        var row = (SampleRow)table[7];
        Assert.Equal("Big, red", row.Name);
        Assert.Equal(2.5f, row.Weight);
        Assert.True(row.Flag);
        Assert.Equal(new[] { 3, 5 }, row.Numbers);
        Assert.Equal(new[] { 90f, 0f, -45.5f }, row.Angles);
        Assert.Equal(5, row.Bits);
        Assert.Equal(new[] { "a", " b" }, row.Tags);
        Assert.Equal(new[] { true, false }, row.Switches);
        Assert.Equal(new[] { new[] { 1, 2 }, new[] { 3 } }, row.Grid);
        Assert.Empty(capture.Lines);
    }

    [Fact]
    public void Empty_cells_and_missing_trailing_cells_keep_constructor_defaults()
    {
        // Row 1 has empty cells, row 2 stops after its ID, and row 3 ends with a separator. In all
        // three, the properties without text must keep what the constructor gave them.
        var table = CsvLoader<int>.Import<SampleRow>(SampleHeader + "1,,,,,,,\n2\n3,x,4,\n", false)!;

        var first = (SampleRow)table[1];
        Assert.Equal("default", first.Name);
        Assert.Equal(-1f, first.Weight);
        // The floatArr converter would turn empty text into an array with one zero, so null here
        // shows that an empty cell does not reach the converter.
        Assert.Null(first.Angles);
        Assert.Null(first.Numbers);
        Assert.Equal("default", ((SampleRow)table[2]).Name);
        Assert.Equal(4f, ((SampleRow)table[3]).Weight);
    }

    /// <summary>
    /// The cases cover a semicolon table with a comma inside a cell, a comma table with a byte
    /// order mark, CR LF with blank lines between the rows, and a trailing separator on each line.
    /// </summary>
    [Theory]
    [InlineData("ID;Name\nint;string\n-\n1;a,b\n", "a,b")]
    [InlineData("\uFEFFID,Name\nint,string\n-\n1,a;b\n", "a;b")]
    [InlineData("ID,Name\r\nint,string\r\n\r\n-\r\n\r\n1,a\r\n", "a")]
    [InlineData("ID,Name,\nint,string,\n,,\n1,a,\n", "a")]
    public void Separator_bom_and_line_ends_do_not_change_the_rows(string text, string name)
    {
        var table = CsvLoader<int>.Import<SampleRow>(text, false)!;
        Assert.Equal(name, ((SampleRow)Assert.Single(table.Values)).Name);
        Assert.Equal(1, table.Keys.Single());
    }

    [Fact]
    public void A_semicolon_table_that_starts_with_a_bom_is_read_as_comma_separated()
    {
        // The separator is taken from the third character. The byte order mark shifts that from
        // ";" to "D", so the comma is used and each line becomes a single cell.
        var table = CsvLoader<int>.Import<SampleRow>("\uFEFFID;Name\nint;string\n-\n5;x\n", false)!;
        // The one column "ID;Name" names no property: the row keeps ID 0 and its defaults.
        var row = (SampleRow)Assert.Single(table.Values);
        Assert.Equal((0, "default"), (row.ID, row.Name));
    }

    [Fact]
    public void Each_failing_cell_logs_one_error_and_the_row_goes_on()
    {
        using var capture = new LogCapture();
        // There are nine column names but eight type keys, so Tags has none. The column Other
        // matches no property and is ignored without an error, even though "zz" is no float.
        var text =
            "ID,Weight,Flag,Name,Numbers,Bits,ReadOnly,Other,Tags\n" +
            "int,int,bool,text,intArr,mask,string,float\n" +
            "-\n" +
            "1,3,true,a,1&&2,1|2,x,zz,t\n" +
            "2,,1,,,8,,,\n";

        var table = CsvLoader<int>.Import<SampleRow>(text, false)!;

        var first = (SampleRow)table[1];
        Assert.Equal(-1f, first.Weight);     // "int" on a float property is the wrong type: no widening
        Assert.False(first.Flag);            // "true" is rejected
        Assert.Equal("default", first.Name); // no converter has the key "text"
        Assert.Null(first.Numbers);          // one empty item rejects the whole array
        Assert.Equal(3, first.Bits);
        Assert.Null(first.Tags);             // the column has no converter key
        var second = (SampleRow)table[2];
        Assert.True(second.Flag);
        Assert.Equal(8, second.Bits);

        var errors = capture.LinesAt(LogLevel.Error);
        Assert.Equal(6, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("CsvLoader: " + SampleName + " line 4 column ", e, StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("column Weight (int/3)", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("column Name (text/a)", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("column ReadOnly (string/x)", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("column Tags (/t)", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases carry no expected value: the test asks the converter itself, so a typed reader
    /// with its own parsing cannot drift from it. Signs, spaces, overflow and a non-ASCII digit are
    /// included because a separate fast path could easily treat them differently.
    /// </summary>
    public static TheoryData<string, string> DirectCells => new()
    {
        { "int", " 42 " }, { "int", "+5" }, { "int", "-0" }, { "int", "4.0" }, { "int", "1e3" }, { "int", "2147483648" }, { "int", "\u0663" },
        { "mask", "1|2|8" }, { "mask", " 1 | 4 " }, { "mask", "1||2" }, { "mask", " " },
        { "bool", "2" }, { "bool", "0" }, { "bool", "true" },
        { "float", "1.5e2" }, { "float", " -0.25 " }, { "float", "1,5" }, { "float", "NaN" }, { "float", "1e40" }, { "float", ".5" },
        { "string", " a b " }, { "string", "\"" },
        { "intArr", "3&5" }, { "intArr", "1&&2" }, { "intArr", "&" }, { "intArr", " 7 " },
        { "floatArr", "1&&2" }, { "floatArr", "&" }, { "floatArr", "1&x" }, { "floatArr", "90&0&-45.5" }, { "floatArr", "Infinity&1" },
        // Arrays longer than the reader keeps on the stack.
        { "intArr", string.Join("&", Enumerable.Range(-20, 40)) }, { "intArr", string.Join("&", Enumerable.Range(0, 40)) + "&x" },
        { "floatArr", string.Join("&", Enumerable.Range(0, 40)) + "&&0.5" }, { "floatArr", string.Join("&", Enumerable.Range(0, 40)) + "&1e40" },
    };

    [Theory]
    [MemberData(nameof(DirectCells))]
    public void A_typed_cell_gets_exactly_what_its_converter_gives(string key, string cell)
    {
        // Each key needs a property of exactly its result type, since the loader does not widen.
        // Both int and mask use Bits, and the default arm serves floatArr.
        var column = key switch
        {
            "int" or "mask" => "Bits", "bool" => "Flag", "float" => "Weight", "string" => "Name", "intArr" => "Numbers", _ => "Angles",
        };
        var property = typeof(SampleRow).GetProperty(column)!;
        object? expected;
        int expectedErrors;
        // This capture is closed before the import starts, so errors logged by the converter are
        // not mixed with those counted for the import.
        using (var converterLog = new LogCapture())
        {
            try
            {
                expected = CsvLoader<int>.FindConverter(key)!.Covert2Value(cell);
                expectedErrors = converterLog.Count(LogLevel.Error);
            }
            catch (FormatException)
            {
                // A rejected cell leaves the property at its constructor default, and the import
                // adds one error of its own for the exception. A bad float does not come this way:
                // the converter logs it and returns zero.
                expected = property.GetValue(new SampleRow());
                expectedErrors = converterLog.Count(LogLevel.Error) + 1;
            }
        }

        // Quoted, and where the cell allows it also plain, as the reader takes the two from different buffers.
        var quoted = "\"" + cell.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
        // A cell with a comma would be split, and one with a quote would be read as quoting, so
        // those are tried in quoted form only.
        foreach (var form in cell.Contains('"', StringComparison.Ordinal) || cell.Contains(',', StringComparison.Ordinal) ? [quoted] : new[] { quoted, cell })
        {
            using var capture = new LogCapture();
            var row = (SampleRow)CsvLoader<int>.Import<SampleRow>("ID," + column + "\nint," + key + "\n-\n1," + form + "\n", false)![1];

            Assert.Equal(expected, property.GetValue(row));
            Assert.Equal(expectedErrors, capture.Count(LogLevel.Error));
        }
    }

    [Fact]
    public void Static_properties_are_columns_too()
    {
        // Each row writes the same static property, so the value of the last row remains.
        CsvLoader<int>.Import<SampleRow>("ID,Shared\nint,string\n-\n1,first\n2,second\n", false);
        Assert.Equal("second", SampleRow.Shared);
        // The value would otherwise stay set for later tests, as clearing the loader's tables does
        // not touch it.
        SampleRow.Shared = null;
    }

    [Fact]
    public void The_first_row_of_a_repeated_id_wins_and_an_empty_int_id_is_key_zero()
    {
        // An empty ID cell leaves the int at 0, which is a valid key, so the row is kept. A text
        // key has no such default, and the next test shows that row being dropped.
        var table = CsvLoader<int>.Import<SampleRow>("ID,Name\nint,string\n-\n4,first\n4,second\n,none\n", false)!;
        Assert.Equal("first", ((SampleRow)table[4]).Name);
        Assert.Equal("none", ((SampleRow)table[0]).Name);
        Assert.Equal([4, 0], table.Keys);
    }

    [Fact]
    public void A_text_keyed_row_without_id_is_logged_and_skipped()
    {
        using var capture = new LogCapture();
        var table = CsvLoader<string>.Import<TextRow>("ID,Value\nstring,int\n-\na,1\n,2\nb,3\n", true)!;

        Assert.Equal(["a", "b"], table.Keys);
        Assert.Same(table, CsvLoader<string>.GetAll<TextRow>());
        Assert.Equal(["CsvLoader: " + typeof(TextRow).FullName + " line 5 has no ID; row skipped"], capture.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void Import_without_text_reads_the_table_named_after_the_full_type_name_once()
    {
        IntFiles.Files[SampleName] = "ID,Name\nint,string\n-\n1,a\n";

        var first = CsvLoader<int>.Import<SampleRow>(null, true);
        var again = CsvLoader<int>.Import<SampleRow>(null, true);
        // Once a table is cached, empty text returns it just as null does. Without a cached table,
        // empty text gives null and does not read the file, as a later test shows.
        var empty = CsvLoader<int>.Import<SampleRow>("", true);

        Assert.NotNull(first);
        Assert.Same(first, again);
        Assert.Same(first, empty);
        Assert.Same(first, CsvLoader<int>.GetAll<SampleRow>());
        // One request for three imports shows that the second and third were answered from the
        // cache.
        Assert.Equal([SampleName], IntFiles.Requests);
        Assert.Same(first[1], CsvLoader<int>.GetCsvData<SampleRow>(1));
    }

    [Fact]
    public void Import_with_save_off_neither_reads_nor_changes_the_cache()
    {
        IntFiles.Files[SampleName] = "ID,Name\nint,string\n-\n1,a\n";
        var cached = CsvLoader<int>.Import<SampleRow>(null, true);

        var uncached = CsvLoader<int>.Import<SampleRow>("ID,Name\nint,string\n-\n2,b\n", false);
        // With save off, a null text goes to the file even though the table is cached, and the
        // result is a new table.
        var fromFile = CsvLoader<int>.Import<SampleRow>(null, false);

        Assert.NotSame(cached, uncached);
        Assert.NotSame(cached, fromFile);
        Assert.Same(cached, CsvLoader<int>.GetAll<SampleRow>());
        // The first and third imports read the file; the second was given its text.
        Assert.Equal(2, IntFiles.Requests.Count);
        Assert.Null(CsvLoader<int>.GetAll<TextRowInt>());
    }

    [Fact]
    public void A_new_text_with_save_on_replaces_the_cache_and_a_short_one_leaves_it_empty()
    {
        var first = CsvLoader<int>.Import<SampleRow>("ID\nint\n-\n1\n", true);
        var second = CsvLoader<int>.Import<SampleRow>("ID\nint\n-\n2\n", true);
        Assert.NotSame(first, second);
        Assert.Same(second, CsvLoader<int>.GetAll<SampleRow>());

        // Two lines are too few for a table. The import returns null and also drops the table
        // cached before it, so old rows are not mistaken for the new text.
        Assert.Null(CsvLoader<int>.Import<SampleRow>("ID\nint\n", true));
        Assert.Null(CsvLoader<int>.GetAll<SampleRow>());
        Assert.Empty(IntFiles.Requests);
    }

    /// <summary>
    /// Blank lines do not count, so the last case has just two lines, "ID" and "int".
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ID")]
    [InlineData("ID\n\n\nint\n\n")]
    public void Too_few_lines_or_an_empty_text_give_nothing_without_reading_the_file(string text)
    {
        using var capture = new LogCapture();
        Assert.Null(CsvLoader<int>.Import<SampleRow>(text, true));
        Assert.Null(CsvLoader<int>.GetAll<SampleRow>());
        Assert.Empty(IntFiles.Requests);
        Assert.Empty(capture.Lines);
    }

    [Fact]
    public void A_missing_table_file_gives_nothing_and_logs_nothing()
    {
        using var capture = new LogCapture();
        Assert.Null(CsvLoader<int>.Import<SampleRow>(null, true));
        Assert.Empty(capture.Lines);
    }

    /// <summary>
    /// Code that runs while rows are being filled can already find the table in the cache when save
    /// is on. Moving the caching step after the rows would break that.
    /// </summary>
    [Fact]
    public void The_table_is_cached_before_its_rows_are_read()
    {
        ProbeRow.CachedWhileReading.Clear();
        CsvLoader<int>.Import<ProbeRow>("ID,Probe\nint,int\n-\n1,1\n", true);
        // Without this the table from the first import would still be cached, and the second probe
        // would record true.
        CsvLoader<int>.Clear();
        CsvLoader<int>.Import<ProbeRow>("ID,Probe\nint,int\n-\n1,1\n", false);
        Assert.Equal([true, false], ProbeRow.CachedWhileReading);
    }

    [Fact]
    public void GetCsvData_of_a_missing_key_or_an_uncached_type_logs_the_miss()
    {
        using var capture = new LogCapture();
        CsvLoader<int>.Import<SampleRow>("ID\nint\n-\n1\n", true);

        // A missing key and a type with no cached table give the same result, null with one error
        // line, and neither makes the loader read a file.
        Assert.Null(CsvLoader<int>.GetCsvData<SampleRow>(-12));
        Assert.Null(CsvLoader<int>.GetCsvData<ProbeRow>(3));
        Assert.Null(CsvLoader<string>.GetCsvData<TextRow>("x"));

        Assert.Equal(
        [
            "Csv " + SampleName + " not ContainsKey -12",
            "Csv " + typeof(ProbeRow).FullName + " not ContainsKey 3",
            "Csv " + typeof(TextRow).FullName + " not ContainsKey x",
        ], capture.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void The_two_key_types_keep_separate_caches_sources_and_converters()
    {
        IntFiles.Files[typeof(TextRowInt).FullName!] = "ID,Value\nint,int\n-\n1,10\n";
        StringFiles.Files[typeof(TextRow).FullName!] = "ID,Value\nstring,int\n-\nk,20\n";

        CsvLoader<int>.Import<TextRowInt>(null, true);
        CsvLoader<string>.Import<TextRow>(null, true);
        // Clearing the int loader must leave the text-keyed table in place, because static state
        // belongs to each closed generic type.
        CsvLoader<int>.Clear();

        Assert.Null(CsvLoader<int>.GetAll<TextRowInt>());
        Assert.Equal(20, CsvLoader<string>.GetCsvData<TextRow>("k")!.Value);
        Assert.Equal([typeof(TextRowInt).FullName!], IntFiles.Requests);
        Assert.Equal([typeof(TextRow).FullName!], StringFiles.Requests);
        Assert.NotSame(CsvLoader<int>.Converters, CsvLoader<string>.Converters);
        // The lists differ and so do the converter objects in them, so a converter is not shared
        // between key types.
        Assert.NotSame(CsvLoader<int>.Converters[0], CsvLoader<string>.Converters[0]);
    }

    /// <summary>Tables as they arrive broken, and the one error each must give (the rows still read as far
    /// as they can).</summary>
    public static TheoryData<string, string> BrokenTables => new()
    {
        { "\uFEFF\uFEFFID,Name\nint,string\n-\n1,a\n", "{0} has no column named ID (the first is \"\\uFEFFID\")" },
        { System.Text.Encoding.UTF8.GetString(System.Text.Encoding.Unicode.GetBytes("\uFEFFID,Name\nint,string\n-\n1,a\n")),
            "{0} has no column named ID (the first is \"\\uFFFD\\uFFFDI\\u0000D\\u0000\")" },
        { "ID\tName\nint\tstring\n-\n1\ta\n", "{0} has no column named ID (the first is \"ID\\u0009Name\")" },
        { "ID,Name,Weight\nint,string,float\n-\n1,a,2\n2,b\n", "{0} line 5 has 2 cells, its header 3" },
        { "ID,Name,Weight\nint,string,float\n-\n1,a,2,9\n", "{0} line 4 has 4 cells, its header 3" },
        { "ID,Name,Weight\nint,string,float\n-\n1,\"a,b\"\n", "{0} line 4 has 2 cells, its header 3" },
    };

    /// <summary>
    /// Each text goes through the typed import and the list import, which must report the same
    /// fault in the same words. The table name differs: the full type name for one and the given
    /// name for the other.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void A_broken_table_is_reported_with_its_name_and_line_by_both_imports(string text, string error)
    {
        foreach (var (table, import) in new (string, Action)[]
                 {
                     (SampleName, () => CsvLoader<int>.Import<SampleRow>(text, false)),
                     ("CsvColorLevel", () => CsvLoader<int>.ImportAsList("CsvColorLevel", text)),
                 })
        {
            // A new capture for each import keeps the error of the first from counting for the
            // second.
            using var capture = new LogCapture();
            import();
            var expected = "CsvLoader: " + string.Format(CultureInfo.InvariantCulture, error, table);
            // Exactly one error may start with the expected text, and more text may follow it.
            // Errors with another beginning do not fail the check, so cell errors from the same
            // broken table are allowed.
            Assert.Single(capture.LinesAt(LogLevel.Error), e => e.StartsWith(expected, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// A trailing separator counts as an empty last cell, so "1,a," fits a header of three columns.
    /// The row "2,b" under three columns has no such separator and is reported in the test above.
    /// </summary>
    [Theory]
    [InlineData("ID,Name,Weight\nint,string,float\n-\n1,a,\n2,,\n")] // empty last cells after a trailing separator
    [InlineData("ID,Name,\nint,string,\n-\n1,a,\n")]                  // a header with a trailing separator too
    [InlineData("ID,Name\nint,string\n-\n1,\"a,b\"\n2,\"\"\n")]        // quoted cells holding the separator
    public void Rows_written_with_the_header_s_cells_give_no_report(string text)
    {
        using var capture = new LogCapture();
        CsvLoader<int>.Import<SampleRow>(text, false);
        CsvLoader<int>.ImportAsList("T", text);
        Assert.Empty(capture.Lines);
    }
}

/// <summary>The typed import with the cell readers of small tables.</summary>
public sealed class CsvLoaderWithCellReadersTests() : CsvLoaderTests(int.MaxValue);

/// <summary>The typed import with the emitted reader of large tables.</summary>
public sealed class CsvLoaderWithEmittedReaderTests() : CsvLoaderTests(0);

/// <summary>
/// An int-keyed row type besides SampleRow, used to show that one type's import leaves another
/// uncached and that the int and string loaders keep their tables apart.
/// </summary>
public class TextRowInt : ICsvData<int>
{
    public int ID { get; set; }

    public int Value { get; set; }

    public bool Saved { get; set; }
}
