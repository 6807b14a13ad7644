using System.Text;

namespace Tebrin.Csv;

/// <summary>Never rejects: a bad float is 0 with the parser's error line. Written with up to 7 significant digits.</summary>
public class FloatConverter : IConverter
{
    public FloatConverter()
    {
        Key = "float";
        KeyType = typeof(float);
    }

    public string Key { get; }

    public Type KeyType { get; }

    public virtual object? Covert2Value(string? str) => CsvUtils.ParseGlobalizationFloat(str);

    public virtual void Covert2String(object? obj, StringBuilder output) =>
        output.Append(CsvUtils.FormatFloat(CsvUtils.Expect<float>(obj, Key)));
}
