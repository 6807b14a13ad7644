// Conversions of script values to the element types of collections and arrays: numbers truncated
// toward zero for integer types (rounded for float), text, bools, objects of the element's class.
using System.Globalization;
using Platform.Lua;

internal static class ScriptValues
{
    /// <summary>The argument at <paramref name="index"/> as a value of <paramref name="type"/>.</summary>
    public static object? To(LuaCall c, int index, Type type)
    {
        var value = c.ToObject(index);
        if (value is null) return type.IsValueType ? throw c.ArgumentError(index, type.Name) : null;
        if (type.IsInstanceOfType(value) && value is not double) return value;
        if (value is double d)
        {
            if (type == typeof(double) || type == typeof(object)) return d;
            if (type == typeof(float)) return (float)d;
            if (type.IsEnum) throw c.ArgumentError(index, type.Name);
            if (type.IsPrimitive) return Convert.ChangeType(Math.Truncate(d), type, CultureInfo.InvariantCulture);
        }
        (value as IDisposable)?.Dispose();
        throw c.ArgumentError(index, type.Name);
    }
}
