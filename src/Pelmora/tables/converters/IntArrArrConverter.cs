using System.Text;
using Platform.Diagnostics;

namespace Tebrin.Csv;

/// <summary>Rows split by '&amp;', items of a row by '|', each a decimal integer. Empty text gives null. Cannot be written back.</summary>
public class IntArrArrConverter : IConverter
{
    public IntArrArrConverter()
    {
        Key = "intArrArr";
        KeyType = typeof(int[][]);
    }

    public string Key { get; }

    public Type KeyType { get; }

    public virtual object? Covert2Value(string? str)
    {
        if (string.IsNullOrEmpty(str)) return null;
        var rows = str.Split('&');
        var values = new int[rows.Length][];
        for (var r = 0; r < rows.Length; r++)
        {
            var items = rows[r].Split('|');
            var row = new int[items.Length];
            for (var i = 0; i < items.Length; i++) row[i] = CsvUtils.ParseInt(items[i]);
            values[r] = row;
        }
        return values;
    }

    public virtual void Covert2String(object? obj, StringBuilder output) =>
        Log.Warning("CsvLoader:尝试把二维Int数组转化为字符串.");
}
