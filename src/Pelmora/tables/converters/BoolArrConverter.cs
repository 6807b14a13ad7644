/*
 * Turns an '&'-joined cell into a bool array by integer parsing, and joins it back as 1s and 0s.
 */
using System.Text;

namespace Tebrin.Csv;

/// <summary>Items split by '&amp;', each an integer (true when not 0). Empty text gives null.</summary>
public class BoolArrConverter : IConverter
{
    public BoolArrConverter()
    {
        Key = "boolArr";
        KeyType = typeof(bool[]);
    }

    public string Key { get; }

    public Type KeyType { get; }

    public virtual object? Covert2Value(string? str)
    {
        if (string.IsNullOrEmpty(str)) return null;
        var items = str.Split('&');
        var values = new bool[items.Length];
        // "2&0" gives true, false; an empty item, as in "1&&0", throws FormatException from
        // ParseInt and rejects the whole cell.
        for (var i = 0; i < items.Length; i++) values[i] = CsvUtils.ParseInt(items[i]) != 0;
        return values;
    }

    public virtual void Covert2String(object? obj, StringBuilder output) =>
        CsvUtils.AppendJoined(obj is null ? null : CsvUtils.Expect<bool[]>(obj, Key), output, static b => b ? "1" : "0");
}
