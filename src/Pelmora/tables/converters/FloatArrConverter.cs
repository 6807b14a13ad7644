using System.Text;

namespace Tebrin.Csv;

/// <summary>
/// Items split by '&amp;', each parsed as a float (an empty item is 0). An empty text, and null, give one 0.
/// </summary>
public class FloatArrConverter : IConverter
{
    public FloatArrConverter()
    {
        Key = "floatArr";
        KeyType = typeof(float[]);
    }

    public string Key { get; }

    public Type KeyType { get; }

    public virtual object? Covert2Value(string? str)
    {
        var items = (str ?? "").Split('&');
        var values = new float[items.Length];
        for (var i = 0; i < items.Length; i++) values[i] = CsvUtils.ParseGlobalizationFloat(items[i]);
        return values;
    }

    public virtual void Covert2String(object? obj, StringBuilder output) =>
        CsvUtils.AppendJoined(obj is null ? null : CsvUtils.Expect<float[]>(obj, Key), output, CsvUtils.FormatFloat);
}
