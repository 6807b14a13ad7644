using System.Text.Json;
using Tebrin.AssetBuilder;
using Tebrin.Csv;
using Xunit;

namespace Pelmora.Tests.tables.csv.corpus;

/// <summary>
/// Runs the table reader over a CSV corpus written by others. The corpus files have one header line;
/// a table has three (names, converter keys, free text), so the corpus text is read two ways: as it is
/// (it must load without a crash) and with a key line of "string" columns and a free line inserted after
/// its header, where the rows must equal the corpus's expected JSON.
/// </summary>
public class CsvSpectrumCorpusTests : CsvLoaderTestBase
{
    // The package's expected JSON for this file disagrees with its own CSV in one field (and is one
    // object rather than a list); that field is checked against the CSV text instead.
    private static readonly Dictionary<string, (string Field, string CsvValue)> CorpusDefects = new()
    {
        ["location_coordinates"] = ("Contact Phone Number", "2095257564"),
    };

    /// <summary>Every file of the corpus.</summary>
    public static TheoryData<string> CorpusFiles =>
    [
        "comma_in_quotes", "empty", "empty_crlf", "escaped_quotes", "json", "location_coordinates", "newlines", "newlines_crlf",
        "quotes_and_newlines", "simple", "simple_crlf", "utf8",
    ];

    [CsvSpectrumTheory]
    [MemberData(nameof(CorpusFiles))]
    public void Corpus_rows_match_the_expected_json(string name)
    {
        var text = CsvSpectrum.ReadCsv(name);
        var expected = ExpectedRows(CsvSpectrum.ReadJson(name));

        var rows = CsvLoader<int>.ImportAsList(name, AsTable(text))!;

        Assert.Equal(expected.Count, rows.Count);
        for (var i = 0; i < rows.Count; i++)
        {
            Assert.Equal(expected[i].Keys, rows[i].Keys);
            foreach (var (column, value) in expected[i])
            {
                var wanted = CorpusDefects.TryGetValue(name, out var defect) && defect.Field == column ? defect.CsvValue : value;
                Assert.Equal(wanted, rows[i][column]);
            }
        }
    }

    [CsvSpectrumTheory]
    [MemberData(nameof(CorpusFiles))]
    public void Corpus_files_load_as_they_are_without_a_crash(string name) => LoadEveryWay(CsvSpectrum.ReadCsv(name));

    /// <summary>
    /// Texts on which RFC 4180 and the table format disagree, with the lines and cells the table format
    /// gives and the rule that decides.
    /// </summary>
    public static TheoryData<string, string[][], string> Divergent => new()
    {
        {
            "a,b\n\"x\",\"y\nz\"\n",
            [["a", "b"], ["x", "y"], ["z\""]],
            "after a closing quote the separator leads to 'unquoted', so a quoted cell after a quoted cell does not protect its line break"
        },
        {
            "a,b\n,\"y\nz\"\n",
            [["a", "b"], ["", "y"], ["z\""]],
            "a separator at field start leads to 'unquoted', so a quoted cell after an empty cell does not protect its line break"
        },
        {
            "a,b\n\"x\"\n\"y\nz\"\n",
            [["a", "b"], ["x"], ["y"], ["z\""]],
            "a line that ends with a quoted cell and a single LF leaves 'unquoted', so the next line's quoted cell does not protect its break"
        },
        {
            "a,b\n1,\n",
            [["a", "b"], ["1"]],
            "a separator at the end of a line gives no empty last cell"
        },
        {
            "\"ab\"cd,e",
            [["abcd", "e"]],
            "characters after a closing quote are appended to the quoted cell"
        },
        {
            "\"ab\"c",
            [["ab"]],
            "a character after a closing quote that is the line's last character is dropped"
        },
        {
            "\"ab\"cd,e\n\"ab\"c\n",
            [["abcd", "e\n\"ab\"c"]],
            "in the line splitter a character after a closing quote returns to 'quoted', so the next line break is protected"
        },
        {
            "a\"b,c\n",
            [["a\"b", "c"]],
            "a quote opens a quoted cell only at the cell's start"
        },
        {
            "a\n\n\n\"open\nstill open",
            [["a"], ["open\nstill open"]],
            "empty lines are dropped, and the text's last character ends the last line whatever the state"
        },
        {
            "x,\"\n",
            [["x"]],
            "a quote that opens a cell at the line's end gives no cell"
        },
        {
            "a,b\r1,2\r",
            [["a", "b"], ["1", "2"]],
            "a lone CR ends a line like LF"
        },
    };

    [Theory]
    [MemberData(nameof(Divergent))]
    public void Where_rfc_4180_differs_the_table_format_decides(string text, string[][] expected, string rule)
    {
        var separator = CsvText.DetectSeparator(text);
        var actual = CsvText.SplitLines(text, separator).Select(line => CsvText.SplitCells(line, separator).ToArray()).ToArray();
        Assert.True(expected.Length == actual.Length && expected.Zip(actual).All(p => p.First.SequenceEqual(p.Second)),
            "rule: " + rule + "\nexpected: " + Show(expected) + "\nactual:   " + Show(actual));
        LoadEveryWay(text);
    }

    [Fact]
    public void Random_texts_of_format_characters_never_crash_the_readers()
    {
        var random = new Random(4180);
        const string alphabet = "\"\"\",,;;\r\n\n\na1 &|\uFEFF.-";
        for (var n = 0; n < 3000; n++)
        {
            var chars = new char[random.Next(0, 40)];
            for (var i = 0; i < chars.Length; i++) chars[i] = alphabet[random.Next(alphabet.Length)];
            var text = new string(chars);
            LoadEveryWay(text);
            LoadEveryWay("ID,Name,Angles,Bits\nint,string,floatArr,mask\n-\n" + text);
        }
    }

    private void LoadEveryWay(string text)
    {
        CsvLoader<int>.Import<SampleRow>(text, false);
        CsvLoader<int>.Import<SampleRow>(text, true);
        CsvLoader<string>.Import<TextRow>(text, false);
        CsvLoader<int>.ImportAsList("T", text);
        CsvFileListUtil.LoadByContent(text);
        IntFiles.Files[typeof(SampleRow).FullName!] = text;
        CsvLoader<int>.RenderCsv<SampleRow>();
        CsvLoader<int>.Clear();
    }

    /// <summary>Inserts a converter-key line ("string" for every column) and a free line after the header.</summary>
    private static string AsTable(string text)
    {
        var end = text.IndexOfAny(['\r', '\n']);
        var newline = end >= 0 && text[end] == '\r' ? "\r\n" : "\n";
        var header = end < 0 ? text : text[..end];
        var columns = CsvText.SplitCells(header, ',').Count;
        var keys = string.Join(',', Enumerable.Repeat("string", columns));
        return header + newline + keys + newline + "-" + newline + (end < 0 ? "" : text[end..]);
    }

    private static List<Dictionary<string, string>> ExpectedRows(string json)
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        var objects = root.ValueKind == JsonValueKind.Array ? root.EnumerateArray().ToList() : [root];
        return objects.Select(o => o.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!)).ToList();
    }

    private static string Show(string[][] rows) => JsonSerializer.Serialize(rows);
}
