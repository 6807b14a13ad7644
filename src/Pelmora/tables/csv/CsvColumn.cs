// One column of a typed import: its property, converter and, for the built-in converters writing the
// property's own type, the direct parse the row reader applies to the cell's characters. The direct parse
// gives the same value as the converter; whenever it cannot (a text the converter would reject or log),
// the reader hands the cell to the converter's path, which logs as usual.
using System.Reflection;

namespace Tebrin.Csv;

/// <summary>How the row reader turns a column's cell into its property's value.</summary>
internal enum CellParse
{
    /// <summary>The column names no property: its cells are skipped.</summary>
    Skip,

    /// <summary>Always the converter's path (a custom converter, a mismatched type, no public setter).</summary>
    Converter,
    Int,
    Mask,
    Bool,
    Float,
    Text,
    IntArray,
    FloatArray,
}

internal sealed class CsvColumn
{
    public CsvColumn(string name, string? key, PropertyInfo? property, IConverter? converter)
    {
        Name = name;
        Key = key;
        Property = property;
        Converter = converter;
        if (property is null) return;
        SetMethod = property.GetSetMethod();
        Parse = SetMethod is null || converter is null ? CellParse.Converter : DirectParse(converter.GetType(), property.PropertyType);
    }

    public string Name { get; }

    public string? Key { get; }

    public PropertyInfo? Property { get; }

    public IConverter? Converter { get; }

    /// <summary>The property's public setter; null when it has none.</summary>
    public MethodInfo? SetMethod { get; }

    /// <summary>
    /// Sets an already type-checked value; null when the property has no public setter. Made on the first
    /// cell that needs it (only the converter's path does).
    /// </summary>
    public Action<object, object?>? Setter => SetMethod is null ? null : _setter ??= RowProperties.Setter(Property!);

    private Action<object, object?>? _setter;

    public CellParse Parse { get; }

    /// <summary>Only the built-in converters (not types derived from them) writing exactly the property's type.</summary>
    private static CellParse DirectParse(Type converter, Type property) =>
        converter == typeof(IntConverter) && property == typeof(int) ? CellParse.Int
        : converter == typeof(MaskConverter) && property == typeof(int) ? CellParse.Mask
        : converter == typeof(BoolConverter) && property == typeof(bool) ? CellParse.Bool
        : converter == typeof(FloatConverter) && property == typeof(float) ? CellParse.Float
        : converter == typeof(StringConverter) && property == typeof(string) ? CellParse.Text
        : converter == typeof(IntArrConverter) && property == typeof(int[]) ? CellParse.IntArray
        : converter == typeof(FloatArrConverter) && property == typeof(float[]) ? CellParse.FloatArray
        : CellParse.Converter;
}
