/*
 * Pins down the file-list format that CsvFileListUtil writes and reads: the exact bytes, the
 * rounding of sizes, the handling of bad input and the names it refuses. Most tests save a small
 * list to a temporary folder and then inspect the raw file or load it back; the others parse text
 * directly. Each test instance owns its folder and removes it on disposal. Log lines are captured
 * where a test also fixes what must be reported.
 */
using System.Text;
using Pelmora.Tests.tables.csv;
using Platform.Diagnostics;
using Tebrin.AssetBuilder;
using Tebrin.Csv;
using Xunit;

namespace Pelmora.Tests.tables.asset_builder;

public sealed class CsvFileListUtilTests : CsvLoaderTestBase, IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("pelmora-filelist-").FullName;

    /// <summary>
    /// The class lists IDisposable again so that the interface call lands here. The inherited
    /// Dispose runs first, then the folder goes with whatever the test left in it.
    /// </summary>
    void IDisposable.Dispose()
    {
        Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private string PathOf(string name) => Path.Combine(_folder, name);

    /// <summary>
    /// ToDictionary throws on a repeated ID, so duplicates can be tested through raw text but not
    /// through this helper.
    /// </summary>
    private static Dictionary<string, CsvFileListInfo> List(params (string Id, string Bundle, float Size)[] rows) =>
        rows.ToDictionary(r => r.Id, r => new CsvFileListInfo { ID = r.Id, BundleName = r.Bundle, Size = r.Size });

    [Theory]
    [MemberData(nameof(Cultures), MemberType = typeof(CsvLoaderTestBase))]
    public void Save_writes_the_exact_format_with_bom_lf_and_three_decimals(string culture)
    {
        using var scope = new CultureScope(culture);
        using var capture = new LogCapture();
        var path = PathOf("FileList.csv");

        // The sizes cover three roundings: 1234.5 is padded to 1234.500, 0.0004 falls to 0.000,
        // and 16777216 must appear in full without an exponent or group separators.
        CsvFileListUtil.Save(List(("star_01", "star_01_3fa9.bnd", 1234.5f), ("main.luabundle", "lua/main.luabundle", 0.0004f), ("big", "big.bnd", 16777216f)), path);

        var expected = "ID,BundleName,Size\nstring,string,float\n,,\n" +
                       "star_01,star_01_3fa9.bnd,1234.500\nmain.luabundle,lua/main.luabundle,0.000\nbig,big.bnd,16777216.000\n";
        // Bytes are compared because ReadAllText would strip the byte order mark and hide its
        // absence.
        Assert.Equal([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(expected)], File.ReadAllBytes(path));
        Assert.Equal(["save " + path], capture.LinesAt(LogLevel.Info));
    }

    [Theory]
    [MemberData(nameof(Cultures), MemberType = typeof(CsvLoaderTestBase))]
    public void Saved_lists_load_back_with_sizes_rounded_to_three_decimals(string culture)
    {
        using var scope = new CultureScope(culture);
        var path = PathOf("CopyFileList.csv");
        // The IDs are deliberately out of alphabetical order, so the key check below proves that
        // file order is kept and nothing is sorted.
        CsvFileListUtil.Save(List(("b", "x/b.bnd", 1.23456f), ("a", "a.bnd", 7f), ("c", "", 0f)), path);

        var loaded = CsvFileListUtil.LoadDicAtPath(path);

        Assert.Equal(["b", "a", "c"], loaded.Keys);
        Assert.Equal(("x/b.bnd", 1.235f), (loaded["b"].BundleName, loaded["b"].Size));
        Assert.Equal(("a.bnd", 7f), (loaded["a"].BundleName, loaded["a"].Size));
        // The empty bundle name was saved as an empty cell, which leaves the property unset on
        // loading, so it returns as null and not as "".
        Assert.Null(loaded["c"].BundleName);
        // Loading a list must not leave its table in the shared CsvLoader cache.
        Assert.Null(CsvLoader<string>.GetAll<CsvFileListInfo>());
    }

    [Fact]
    public void An_empty_list_is_the_header_alone_and_loads_back_empty()
    {
        var path = PathOf("PackFileList.csv");
        CsvFileListUtil.Save([], path);

        Assert.Equal("\uFEFFID,BundleName,Size\nstring,string,float\n,,\n", Encoding.UTF8.GetString(File.ReadAllBytes(path)));
        Assert.Empty(CsvFileListUtil.LoadDicAtPath(path));
    }

    [Fact]
    public void Reading_keeps_the_first_of_a_repeated_id_and_zeroes_a_bad_size()
    {
        using var capture = new LogCapture();
        var content = "\uFEFFID,BundleName,Size\nstring,string,float\n,,\na,first.bnd,1.000\nb,b.bnd,1,5\na,second.bnd,2.000\n";

        var list = CsvFileListUtil.LoadByContent(content);
        var map = CsvFileListUtil.LoadDicByContent(content);

        Assert.Equal(["a", "b"], list.Select(r => r.ID));
        Assert.Equal("first.bnd", map["a"].BundleName);
        // "1,5" is two cells: the size reads 1 and the extra cell is ignored, and the line is reported (once per read).
        Assert.Equal(1f, map["b"].Size);
        Assert.Equal(Enumerable.Repeat("CsvLoader: Tebrin.AssetBuilder.CsvFileListInfo line 5 has 4 cells, its header 3", 2), capture.Lines);
        capture.Clear();

        var bad = CsvFileListUtil.LoadByContent("ID,BundleName,Size\nstring,string,float\n,,\nc,c.bnd,big\n");
        Assert.Equal(0f, Assert.Single(bad).Size);
        Assert.Equal(["CsvUtils.ParseGlobalizationFloat: Fail to parse float - big"], capture.LinesAt(LogLevel.Error));
    }

    [Theory]
    [InlineData("")]
    [InlineData("ID,BundleName,Size\nstring,string,float\n")]
    public void Fewer_than_three_lines_give_an_empty_map_and_list(string content)
    {
        Assert.Empty(CsvFileListUtil.LoadDicByContent(content));
        Assert.Empty(CsvFileListUtil.LoadByContent(content));
    }

    [Theory]
    [InlineData("a,b", "a.bnd")]
    [InlineData("a", "dir/a\"x.bnd")]
    [InlineData("a\nb", "a.bnd")]
    [InlineData("a", "a.bnd\r")]
    public void Save_refuses_names_the_format_cannot_store_and_writes_nothing(string id, string bundle)
    {
        var path = PathOf("FileList.csv");
        File.WriteAllText(path, "old");
        using var capture = new LogCapture();

        // A valid row comes first, so a writer that checked names while writing would already have
        // replaced "old" when it met the bad one.
        var error = Assert.Throws<ArgumentException>(() => CsvFileListUtil.Save(List(("ok", "ok.bnd", 1f), (id, bundle, 2f)), path));

        Assert.Contains("nothing was written", error.Message, StringComparison.Ordinal);
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Empty(capture.Lines);
    }

    [Fact]
    public void A_plain_reader_that_cuts_at_line_breaks_and_commas_sees_the_same_names()
    {
        var path = PathOf("FileList.csv");
        var rows = List(("ui.luabundle", "lua/ui.luabundle", 10f), ("star", "star_2.bnd", 5f), ("main.luabundle", "lua/main.luabundle", 3f));
        CsvFileListUtil.Save(rows, path);

        // The script host's bundle list: cut at LF, CR and ',', keep the second column of ".luabundle" rows.
        var scriptBundles = new List<string>();
        foreach (var line in File.ReadAllText(path).Split(['\n', '\r'], StringSplitOptions.RemoveEmptyEntries))
        {
            var cells = line.Split(',');
            // The three header lines drop out here because their first cells, "ID", "string" and
            // "", do not end in ".luabundle".
            if (cells.Length > 1 && cells[0].EndsWith(".luabundle", StringComparison.Ordinal)) scriptBundles.Add(cells[1]);
        }

        Assert.Equal(["lua/ui.luabundle", "lua/main.luabundle"], scriptBundles);
        Assert.Equal(rows.Keys, CsvFileListUtil.LoadDicAtPath(path).Keys);
    }
}
