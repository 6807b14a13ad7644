using System.Text;

namespace Tebrin.Csv;

/// <summary>Integer-based: any integer but 0 is true; words such as "true" are rejected. Written as "1"/"0".</summary>
public class BoolConverter : IConverter
{
    public BoolConverter()
    {
        Key = "bool";
        KeyType = typeof(bool);
    }

    public string Key { get; }

    public Type KeyType { get; }

    public virtual object? Covert2Value(string? str) => !string.IsNullOrEmpty(str) && CsvUtils.ParseInt(str) != 0;

    public virtual void Covert2String(object? obj, StringBuilder output) =>
        output.Append(CsvUtils.Expect<bool>(obj, Key) ? '1' : '0');
}
