/*
 * Tests the untyped imports, ImportAsList and ImportAsDic, which turn each row into a map from
 * column name to value, and SaveCsv with RenderCsv, which match cached typed rows with the rows of
 * a file. Several tests run the typed Import on the same text to show where the two differ. The
 * base class gives each test empty caches and an in-memory file source, whose request list shows
 * whether a file was asked for.
 */
using Platform.Diagnostics;
using Tebrin.Csv;
using Xunit;

namespace Pelmora.Tests.tables.csv;

public class GenericRowsTests : CsvLoaderTestBase
{
    /// <summary>
    /// SaveCsv and RenderCsv look up their file under the row type's full name, so the fake file
    /// must be stored under it.
    /// </summary>
    private static string SampleName => typeof(SampleRow).FullName!;

    [Theory]
    [MemberData(nameof(Cultures), MemberType = typeof(CsvLoaderTestBase))]
    public void Rows_become_maps_from_column_name_to_value_keyed_by_id(string culture)
    {
        using var scope = new CultureScope(culture);
        // The first line holds the column names, the second their types, the third is skipped, and
        // data starts on the fourth.
        const string text = "ID,Name,Weight\nint,string,float\n-\n1,one,0.5\n2,two,1e3\n";

        var list = CsvLoader<int>.ImportAsList("T", text)!;
        var dic = CsvLoader<int>.ImportAsDic("T", text)!;

        Assert.Equal(2, list.Count);
        Assert.Equal(["ID", "Name", "Weight"], list[0].Keys);
        Assert.Equal(new object[] { 2, "two", 1000f }, list[1].Values);
        Assert.Equal([1, 2], dic.Keys);
        Assert.Equal("one", dic[1]["Name"]);
        // The text was passed in, so no file may be requested; "T" serves as a name only.
        Assert.Empty(IntFiles.Requests);
    }

    [Fact]
    public void Every_cell_is_converted_even_an_empty_one_unlike_the_typed_import()
    {
        // Five separators give five empty cells (a trailing separator adds no cell of its own).
        const string text = "ID,Angles,Numbers,Name,Bits\nint,floatArr,intArr,string,mask\n-\n,,,,,\n";

        var row = Assert.Single(CsvLoader<int>.ImportAsList("T", text)!);
        // The typed import skips the empty ID cell too, so ID keeps its default and the row is
        // found under key 0.
        var typed = (SampleRow)CsvLoader<int>.Import<SampleRow>(text, false)![0];

        // Each converter's answer to an empty cell is visible here: 0 for int and mask, one zero
        // for floatArr, null for intArr and an empty string for string.
        Assert.Equal(new object?[] { 0, new[] { 0f }, null, "", 0 }, row.Values);
        Assert.Null(typed.Angles);
        Assert.Equal("default", typed.Name);
    }

    [Fact]
    public void A_repeated_id_keeps_the_last_row_in_the_map_and_the_first_in_the_typed_table()
    {
        const string text = "ID,Name\nint,string\n-\n5,first\n5,second\n";
        Assert.Equal("second", CsvLoader<int>.ImportAsDic("T", text)![5]["Name"]);
        Assert.Equal("first", ((SampleRow)CsvLoader<int>.Import<SampleRow>(text, false)![5]).Name);
    }

    [Fact]
    public void Short_rows_and_failing_cells_leave_entries_out_and_log_the_column_index()
    {
        using var capture = new LogCapture();
        // The header names four columns but the type line has six. In the first row x is no int,
        // dup repeats the column Name, and 7 and 2.5 have a type but no name; extra has neither
        // and logs no cell error of its own.
        const string text =
            "ID,Name,Count,Name\n" +
            "int,string,int,string,int,float\n" +
            "-\n" +
            "1,a,x,dup,7,2.5,extra\n" +
            "2\n" +
            "oops\n";

        var rows = CsvLoader<int>.ImportAsList("T", text)!;

        Assert.Equal(3, rows.Count);
        Assert.Equal(new object[] { 1, "a" }, rows[0].Values);
        Assert.Equal(["ID"], rows[1].Keys);
        Assert.Empty(rows[2]);
        // Cell errors start with "line" followed by the column's index from 0, while the
        // "CsvLoader:" messages about cell counts give the line of the text, counted from 1.
        var errors = capture.LinesAt(LogLevel.Error).Where(e => e.StartsWith("line ", StringComparison.Ordinal)).ToList();
        Assert.Equal(
            ["CsvLoader: T line 4 has 7 cells, its header 4", "CsvLoader: T line 5 has 1 cells, its header 4", "CsvLoader: T line 6 has 1 cells, its header 4"],
            capture.LinesAt(LogLevel.Error).Where(e => e.StartsWith("CsvLoader: ", StringComparison.Ordinal)));
        Assert.Equal(5, errors.Count);
        Assert.StartsWith("line 2:int/x", errors[0], StringComparison.Ordinal);
        Assert.StartsWith("line 3:string/dup", errors[1], StringComparison.Ordinal);
        Assert.StartsWith("line 4:int/7", errors[2], StringComparison.Ordinal);
        Assert.StartsWith("line 5:float/2.5", errors[3], StringComparison.Ordinal);
        Assert.StartsWith("line 0:int/oops", errors[4], StringComparison.Ordinal);
    }

    [Fact]
    public void Without_text_the_named_file_is_read_and_nothing_is_cached()
    {
        IntFiles.Files["Some/Table"] = "ID\nint\n-\n3\n";
        Assert.Equal(3, Assert.Single(CsvLoader<int>.ImportAsList("Some/Table", null)!)["ID"]);
        Assert.Null(CsvLoader<int>.ImportAsList("Missing", null));
        // A text without a data row gives null, and the request list below shows that no file is
        // read in its place.
        Assert.Null(CsvLoader<int>.ImportAsDic("T", "ID\nint\n"));
        Assert.Equal(["Some/Table", "Missing"], IntFiles.Requests);
        Assert.Empty(CsvLoader<int>.CsvMap);
    }

    /// <summary>
    /// The three texts have no ID column, a float ID and a string ID; none yields an int key, not
    /// even the string "1".
    /// </summary>
    [Theory]
    [InlineData("Name\nstring\n-\na\n")]
    [InlineData("ID\nfloat\n-\n1\n")]
    [InlineData("ID\nstring\n-\n1\n")]
    public void A_row_without_a_usable_int_id_fails_the_whole_map(string text) =>
        Assert.Throws<InvalidDataException>(() => CsvLoader<int>.ImportAsDic("T", text));

    /// <summary>
    /// In the second text the blank line is dropped and "," gives one empty cell, so there is one
    /// data row, whose ID column has an array type.
    /// </summary>
    [Theory]
    [InlineData("ID\nint\n-\n1\n")]
    [InlineData("ID\nstringArr\n-\n\n,\n")]
    public void A_row_without_a_usable_text_id_fails_the_whole_map(string text) =>
        Assert.Throws<InvalidDataException>(() => CsvLoader<string>.ImportAsDic("T", text));

    /// <summary>
    /// The second argument puts the rows in the cache, where GetAll, SaveCsv and RenderCsv find
    /// them.
    /// </summary>
    private void CacheThreeRows() =>
        CsvLoader<int>.Import<SampleRow>("ID,Name,Weight\nint,string,float\n-\n1,one,0.1\n2,two,1234567.8\n3,three,3\n", true);

    [Fact]
    public void SaveCsv_marks_the_cached_rows_found_in_the_file()
    {
        CacheThreeRows();
        IntFiles.Files[SampleName] = "ID,Name\nint,string\n-\n1,a\n3,c\n";
        var rows = CsvLoader<int>.GetAll<SampleRow>()!;
        // Row 2 is missing from the file, so setting its flag beforehand proves that SaveCsv also
        // clears flags.
        rows[2].Saved = true;

        CsvLoader<int>.SaveCsv<SampleRow>();

        Assert.Equal([true, false, true], rows.Values.Select(r => r.Saved));
        // The file has "a" for this row; the cached value stays, as SaveCsv takes no cell values
        // from the file.
        Assert.Equal("one", ((SampleRow)rows[1]).Name);
    }

    [Fact]
    public void SaveCsv_renders_found_rows_in_place_and_appends_the_others()
    {
        using var capture = new LogCapture();
        CacheThreeRows();
        // The file mixes line endings and includes a comment, an id that is not cached and a row
        // that stops after Weight.
        IntFiles.Files[SampleName] =
            "\uFEFFID,Name,Weight,Note,Bits\nint,string,float,string,mask\nid,name,weight,note,bits\n" +
            "1,old,1,keep me,3\r\n# comment\n9,nine,0,,\n2,old2,2.5\n";

        var text = CsvLoader<int>.RenderCsv<SampleRow>();

        // Lines of cached rows are rendered anew and end in CR LF, while the comment and row 9
        // keep their text and LF. Note has no property in SampleRow, so its cell is kept. The
        // short row stays at three cells, and 1234567.8 comes out as 1234568, in seven digits.
        Assert.Equal(
            "\uFEFFID,Name,Weight,Note,Bits\nint,string,float,string,mask\nid,name,weight,note,bits\n" +
            "1,one,0.1,keep me,\r\n" +
            "# comment\n" +
            "9,nine,0,,\n" +
            "2,two,1234568\r\n" +
            ",three,3,,\r\n",
            text);
        Assert.Equal(2, capture.Count(LogLevel.Warning));
    }

    /// <summary>
    /// The first case has no file at all, the second one a file that ends after its type line.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("ID,Name\nint,string\n")]
    public void SaveCsv_without_a_usable_file_changes_no_flag(string? file)
    {
        CacheThreeRows();
        if (file is not null) IntFiles.Files[SampleName] = file;
        // The flags start as true so that a wrongful clearing would show.
        foreach (var row in CsvLoader<int>.GetAll<SampleRow>()!.Values) row.Saved = true;

        Assert.Null(CsvLoader<int>.RenderCsv<SampleRow>());
        Assert.All(CsvLoader<int>.GetAll<SampleRow>()!.Values, r => Assert.True(r.Saved));
    }

    [Fact]
    public void SaveCsv_of_an_uncached_type_reads_nothing()
    {
        // The base class emptied the cache, so SaveCsv has no rows to match and must return before
        // it asks for the file.
        CsvLoader<int>.SaveCsv<SampleRow>();
        Assert.Empty(IntFiles.Requests);
    }
}
