/*
 * Reads and writes a single integer cell through the culture-independent CsvUtils helpers.
 */
using System.Text;

namespace Tebrin.Csv;

public class IntConverter : IConverter
{
    public IntConverter()
    {
        Key = "int";
        KeyType = typeof(int);
    }

    public string Key { get; }

    public Type KeyType { get; }

    /// <summary>
    /// Null or empty gives 0 before ParseInt, which would throw FormatException on it.
    /// </summary>
    public virtual object? Covert2Value(string? str) => string.IsNullOrEmpty(str) ? 0 : CsvUtils.ParseInt(str);

    public virtual void Covert2String(object? obj, StringBuilder output) =>
        output.Append(CsvUtils.FormatInt(CsvUtils.Expect<int>(obj, Key)));
}
