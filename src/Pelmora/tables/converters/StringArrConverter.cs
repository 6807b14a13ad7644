using System.Text;

namespace Tebrin.Csv;

/// <summary>Items split by '&amp;', kept as they are (empty items too, not trimmed). Empty text gives null.</summary>
public class StringArrConverter : IConverter
{
    public StringArrConverter()
    {
        Key = "stringArr";
        KeyType = typeof(string[]);
    }

    public string Key { get; }

    public Type KeyType { get; }

    public virtual object? Covert2Value(string? str) => string.IsNullOrEmpty(str) ? null : str.Split('&');

    public virtual void Covert2String(object? obj, StringBuilder output) =>
        CsvUtils.AppendJoined(obj is null ? null : CsvUtils.Expect<string[]>(obj, Key), output, static s => s);
}
