// One column of a typed import: its property, converter and, for the built-in converters writing the
// property's own type, a direct parse from the cell's characters. The direct parse gives the same value
// as the converter; whenever it cannot (a text the converter would reject or log), the caller takes the
// converter's path, which logs as usual.
using System.Globalization;
using System.Reflection;

namespace Tebrin.Csv;

internal sealed class CsvColumn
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
    private readonly Delegate? _directSetter;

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
        (_direct, _directSetter) =
            kind == typeof(IntConverter) && type == typeof(int) ? (Direct.Int, RowProperties.Setter<int>(property)) :
            kind == typeof(MaskConverter) && type == typeof(int) ? (Direct.Mask, RowProperties.Setter<int>(property)) :
            kind == typeof(BoolConverter) && type == typeof(bool) ? (Direct.Bool, RowProperties.Setter<bool>(property)) :
            kind == typeof(FloatConverter) && type == typeof(float) ? (Direct.Float, RowProperties.Setter<float>(property)) :
            kind == typeof(StringConverter) && type == typeof(string) ? (Direct.Text, RowProperties.Setter<string>(property)) :
            kind == typeof(IntArrConverter) && type == typeof(int[]) ? (Direct.IntArray, RowProperties.Setter<int[]>(property)) :
            kind == typeof(FloatArrConverter) && type == typeof(float[]) ? (Direct.FloatArray, RowProperties.Setter<float[]>(property)) :
            (Direct.None, (Delegate?)null);
    }

    public string Name { get; }

    public string? Key { get; }

    public PropertyInfo? Property { get; }

    public IConverter? Converter { get; }

    /// <summary>Sets an already type-checked value; null when the property has no public setter.</summary>
    public Action<object, object?>? Setter { get; }

    /// <summary>Sets the cell's value straight from its characters; false when the converter's path must decide.</summary>
    public bool TrySetDirect(object row, ReadOnlySpan<char> cell)
    {
        switch (_direct)
        {
            case Direct.Int when TryInt(cell, out var number):
                ((Action<object, int>)_directSetter!)(row, number);
                return true;
            case Direct.Mask when TryMask(cell, out var mask):
                ((Action<object, int>)_directSetter!)(row, mask);
                return true;
            case Direct.Bool when TryInt(cell, out var flag):
                ((Action<object, bool>)_directSetter!)(row, flag != 0);
                return true;
            case Direct.Float when TryFloat(cell, out var value):
                ((Action<object, float>)_directSetter!)(row, value);
                return true;
            case Direct.Text:
                ((Action<object, string>)_directSetter!)(row, new string(cell));
                return true;
            case Direct.IntArray when TryIntArray(cell, out var numbers):
                ((Action<object, int[]>)_directSetter!)(row, numbers);
                return true;
            case Direct.FloatArray when TryFloatArray(cell, out var values):
                ((Action<object, float[]>)_directSetter!)(row, values);
                return true;
            default:
                return false;
        }
    }

    private static bool TryInt(ReadOnlySpan<char> text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static bool TryFloat(ReadOnlySpan<char> text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    private static bool TryMask(ReadOnlySpan<char> text, out int mask)
    {
        mask = 0;
        foreach (var item in text.Split('|'))
        {
            if (!TryInt(text[item], out var flag)) return false;
            mask |= flag;
        }
        return true;
    }

    private static bool TryIntArray(ReadOnlySpan<char> text, out int[] values)
    {
        values = new int[text.Count('&') + 1];
        var i = 0;
        foreach (var item in text.Split('&'))
        {
            if (!TryInt(text[item], out values[i++])) return false;
        }
        return true;
    }

    private static bool TryFloatArray(ReadOnlySpan<char> text, out float[] values)
    {
        values = new float[text.Count('&') + 1];
        var i = 0;
        foreach (var item in text.Split('&'))
        {
            var piece = text[item];
            // An empty item is 0 without a log line; any other failure is the converter's to log.
            if (piece.IsEmpty) i++;
            else if (!TryFloat(piece, out values[i++])) return false;
        }
        return true;
    }
}
