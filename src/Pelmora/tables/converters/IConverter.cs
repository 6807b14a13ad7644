using System.Text;

namespace Tebrin.Csv;

/// <summary>
/// Turns the text of one table cell into a value and back. <see cref="Key"/> is the converter key named
/// in a table's second header line (compared exactly). <see cref="Covert2Value"/> throws
/// <see cref="FormatException"/> on a text it rejects; <see cref="Covert2String"/> appends the value's
/// text form (and throws on a value of the wrong type).
/// </summary>
public interface IConverter
{
    string Key { get; }

    object? Covert2Value(string? str);

    void Covert2String(object? obj, StringBuilder output);
}
