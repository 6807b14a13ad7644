/*
 * Passes cell text through as it is, in both directions.
 */
using System.Text;

namespace Tebrin.Csv;

/// <summary>The cell text unchanged (not trimmed).</summary>
public class StringConverter : IConverter
{
    public StringConverter()
    {
        Key = "string";
        KeyType = typeof(string);
    }

    public string Key { get; }

    public Type KeyType { get; }

    public virtual object? Covert2Value(string? str) => str;

    public virtual void Covert2String(object? obj, StringBuilder output)
    {
        // Expect throws ArgumentException on null, so null returns first and appends nothing, the
        // same output as an empty string.
        if (obj is null) return;
        output.Append(CsvUtils.Expect<string>(obj, Key));
    }
}
