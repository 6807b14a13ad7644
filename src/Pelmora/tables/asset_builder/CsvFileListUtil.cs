// Reader and writer of the file lists ("FileList.csv", "CopyFileList.csv", "PackFileList.csv").
//
// Contract:
// - The written format is fixed, byte for byte: UTF-8 with a byte-order mark, LF line ends, the header
//   "ID,BundleName,Size" / "string,string,float" / ",,", then one unquoted "ID,BundleName,Size" line
//   per row in the map's order, Size with three decimals and '.' whatever the culture. A second,
//   plain reader (cut at CR, LF and ',') reads the same files, so no quoting is ever added.
// - Save refuses (ArgumentException, nothing written) a row whose ID or BundleName holds ',', '"', CR
//   or LF: such a name cannot be stored in this format and would read back shifted.
// - Reading goes through CsvLoader<string> with caching off: the first row of a repeated ID wins, a bad
//   Size reads as 0 with the float error line, fewer than three lines give an empty result.
// - File-system errors propagate to the caller. The file is replaced atomically.
using System.Globalization;
using System.Text;
using Platform.Diagnostics;
using Platform.Storage;
using Tebrin.Csv;

namespace Tebrin.AssetBuilder;

public static class CsvFileListUtil
{
    private const string Header = "ID,BundleName,Size\nstring,string,float\n,,\n";

    public static Dictionary<string, CsvFileListInfo> LoadDicAtPath(string path) => LoadDicByContent(File.ReadAllText(path));

    public static Dictionary<string, CsvFileListInfo> LoadDicByContent(string content)
    {
        var table = CsvLoader<string>.Import<CsvFileListInfo>(content, false);
        var map = new Dictionary<string, CsvFileListInfo>(table?.Count ?? 0);
        if (table is null) return map;
        foreach (var (id, row) in table) map.Add(id, (CsvFileListInfo)row);
        return map;
    }

    public static List<CsvFileListInfo> LoadByContent(string content)
    {
        var table = CsvLoader<string>.Import<CsvFileListInfo>(content, false);
        var list = new List<CsvFileListInfo>(table?.Count ?? 0);
        if (table is null) return list;
        foreach (var row in table.Values) list.Add((CsvFileListInfo)row);
        return list;
    }

    public static void Save(Dictionary<string, CsvFileListInfo> fileList, string path)
    {
        var text = new StringBuilder(Header, Header.Length + fileList.Count * 64);
        foreach (var info in fileList.Values)
        {
            RefuseUnstorable(info.ID, "ID", path);
            RefuseUnstorable(info.BundleName, "BundleName", path);
            text.Append(info.ID).Append(',').Append(info.BundleName).Append(',')
                .Append(info.Size.ToString("F3", CultureInfo.InvariantCulture)).Append('\n');
        }
        Log.Info("save " + path);
        AtomicFile.WriteAllTextWithBom(path, text.ToString());
    }

    private static void RefuseUnstorable(string? name, string column, string path)
    {
        if (name is null || name.AsSpan().IndexOfAny(",\"\r\n") < 0) return;
        throw new ArgumentException("CsvFileListUtil.Save " + path + ": the " + column + " \"" + name.ReplaceLineEndings("\\n") +
                                    "\" holds ',', '\"', CR or LF, which a file list cannot store; nothing was written");
    }
}
