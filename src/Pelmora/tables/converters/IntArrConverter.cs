using System.Text;

namespace Tebrin.Csv;

/// <summary>Items split by '&amp;', each a decimal integer; one bad or empty item rejects the cell. Empty text gives null.</summary>
public class IntArrConverter : IConverter
{
    public IntArrConverter()
    {
        Key = "intArr";
        KeyType = typeof(int[]);
    }

    public string Key { get; }

    public Type KeyType { get; }

    public virtual object? Covert2Value(string? str)
    {
        if (string.IsNullOrEmpty(str)) return null;
        var items = str.Split('&');
        var values = new int[items.Length];
        for (var i = 0; i < items.Length; i++) values[i] = CsvUtils.ParseInt(items[i]);
        return values;
    }

    public virtual void Covert2String(object? obj, StringBuilder output) =>
        CsvUtils.AppendJoined(obj is null ? null : CsvUtils.Expect<int[]>(obj, Key), output, CsvUtils.FormatInt);
}
