// One column of a typed import: its property, converter and, for the built-in converters writing the
// property's own type, a direct parse from the cell's characters. The direct parse gives the same value
// as the converter; whenever it cannot (a text the converter would reject or log), the caller takes the
// converter's path, which logs as usual.
using System.Reflection;

namespace Tebrin.Csv;

internal sealed class CsvColumn<TRow> where TRow : class
{
    private enum Direct
    {
        None,
        Int,
        Mask,
        Bool,
        Float,
        Text,
        IntArray,
        FloatArray,
    }

    private readonly Direct _direct;
    private readonly Action<TRow, int>? _setInt;
    private readonly Action<TRow, bool>? _setBool;
    private readonly Action<TRow, float>? _setFloat;
    private readonly Action<TRow, string>? _setText;
    private readonly Action<TRow, int[]>? _setInts;
    private readonly Action<TRow, float[]>? _setFloats;

    public CsvColumn(string name, string? key, PropertyInfo? property, IConverter? converter)
    {
        Name = name;
        Key = key;
        Property = property;
        Converter = converter;
        if (property is null) return;
        Setter = RowProperties.Setter<object?>(property);
        if (Setter is null || converter is null) return;
        var type = property.PropertyType;
        var kind = converter.GetType();
        if (kind == typeof(IntConverter) && type == typeof(int)) (_direct, _setInt) = (Direct.Int, RowProperties.TypedSetter<TRow, int>(property));
        else if (kind == typeof(MaskConverter) && type == typeof(int)) (_direct, _setInt) = (Direct.Mask, RowProperties.TypedSetter<TRow, int>(property));
        else if (kind == typeof(BoolConverter) && type == typeof(bool)) (_direct, _setBool) = (Direct.Bool, RowProperties.TypedSetter<TRow, bool>(property));
        else if (kind == typeof(FloatConverter) && type == typeof(float)) (_direct, _setFloat) = (Direct.Float, RowProperties.TypedSetter<TRow, float>(property));
        else if (kind == typeof(StringConverter) && type == typeof(string)) (_direct, _setText) = (Direct.Text, RowProperties.TypedSetter<TRow, string>(property));
        else if (kind == typeof(IntArrConverter) && type == typeof(int[])) (_direct, _setInts) = (Direct.IntArray, RowProperties.TypedSetter<TRow, int[]>(property));
        else if (kind == typeof(FloatArrConverter) && type == typeof(float[])) (_direct, _setFloats) = (Direct.FloatArray, RowProperties.TypedSetter<TRow, float[]>(property));
    }

    public string Name { get; }

    public string? Key { get; }

    public PropertyInfo? Property { get; }

    public IConverter? Converter { get; }

    /// <summary>Sets an already type-checked value; null when the property has no public setter.</summary>
    public Action<object, object?>? Setter { get; }

    /// <summary>Sets the cell's value straight from its characters; false when the converter's path must decide.</summary>
    public bool TrySetDirect(TRow row, ReadOnlySpan<char> cell)
    {
        switch (_direct)
        {
            case Direct.Int when CsvNumbers.TryInt(cell, out var number):
                _setInt!(row, number);
                return true;
            case Direct.Mask when TryMask(cell, out var mask):
                _setInt!(row, mask);
                return true;
            case Direct.Bool when CsvNumbers.TryInt(cell, out var flag):
                _setBool!(row, flag != 0);
                return true;
            case Direct.Float when CsvNumbers.TryFloat(cell, out var value):
                _setFloat!(row, value);
                return true;
            case Direct.Text:
                _setText!(row, new string(cell));
                return true;
            case Direct.IntArray when TryIntArray(cell, out var numbers):
                _setInts!(row, numbers);
                return true;
            case Direct.FloatArray when TryFloatArray(cell, out var values):
                _setFloats!(row, values);
                return true;
            default:
                return false;
        }
    }

    private static bool TryMask(ReadOnlySpan<char> text, out int mask)
    {
        mask = 0;
        while (true)
        {
            var cut = text.IndexOf('|');
            if (!CsvNumbers.TryInt(cut < 0 ? text : text[..cut], out var flag)) return false;
            mask |= flag;
            if (cut < 0) return true;
            text = text[(cut + 1)..];
        }
    }

    private static bool TryIntArray(ReadOnlySpan<char> text, out int[] values)
    {
        values = new int[text.Count('&') + 1];
        for (var i = 0; ; i++)
        {
            var cut = text.IndexOf('&');
            if (!CsvNumbers.TryInt(cut < 0 ? text : text[..cut], out values[i])) return false;
            if (cut < 0) return true;
            text = text[(cut + 1)..];
        }
    }

    private static bool TryFloatArray(ReadOnlySpan<char> text, out float[] values)
    {
        values = new float[text.Count('&') + 1];
        for (var i = 0; ; i++)
        {
            var cut = text.IndexOf('&');
            var item = cut < 0 ? text : text[..cut];
            // An empty item is 0 without a log line; any other failure is the converter's to log.
            if (!item.IsEmpty && !CsvNumbers.TryFloat(item, out values[i])) return false;
            if (cut < 0) return true;
            text = text[(cut + 1)..];
        }
    }
}
