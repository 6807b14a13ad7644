// The three-column file list ("FileList.csv", "CopyFileList.csv"): a UTF-8 byte order mark, the lines
// "ID,BundleName,Size", "string,string,float", ",,", then one unquoted row per file with the size in
// bytes written with three decimals; LF line ends.
using System.Globalization;
using System.Text;

namespace Pelmora.Pack;

public static class FileListText
{
    public static byte[] Render(IEnumerable<(string Id, string FileName, long Size)> rows)
    {
        var text = new StringBuilder("\uFEFFID,BundleName,Size\nstring,string,float\n,,\n");
        foreach (var (id, fileName, size) in rows)
            text.Append(id).Append(',').Append(fileName).Append(',').Append(((float)size).ToString("F3", CultureInfo.InvariantCulture)).Append('\n');
        return new UTF8Encoding(false).GetBytes(text.ToString());
    }
}
