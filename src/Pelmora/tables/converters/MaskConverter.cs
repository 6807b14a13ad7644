using System.Text;
using Platform.Diagnostics;

namespace Tebrin.Csv;

/// <summary>Flags split by '|', each a decimal integer, combined by bitwise OR. Cannot be written back.</summary>
public class MaskConverter : IConverter
{
    public MaskConverter()
    {
        Key = "mask";
        KeyType = typeof(int);
    }

    public string Key { get; }

    public Type KeyType { get; }

    public virtual object? Covert2Value(string? str)
    {
        if (string.IsNullOrEmpty(str)) return 0;
        var mask = 0;
        foreach (var item in str.Split('|')) mask |= CsvUtils.ParseInt(item);
        return mask;
    }

    public virtual void Covert2String(object? obj, StringBuilder output) =>
        Log.Warning("CsvLoader:尝试把mask转化为字符串.");
}
