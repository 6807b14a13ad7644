// Reflection over row types, cached: public instance and static properties found by exact name, and
// setters for values the converters give. The caches are plain maps under a lock: a table's first import
// pays for little more than the reflection itself. The setters call the property's set method through
// reflection rather than a compiled expression: they serve only the cells the typed readers hand to a
// converter, and compiling the first expression of a process cost more than all of a small table.
using System.Reflection;

namespace Tebrin.Csv;

internal static class RowProperties
{
    private const BindingFlags Flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
    private static readonly Dictionary<Type, Dictionary<string, PropertyInfo>> Found = [];
    private static readonly Dictionary<PropertyInfo, Action<object, object?>?> Setters = [];

    public static PropertyInfo? Find(Type type, string name)
    {
        lock (Found)
        {
            if (!Found.TryGetValue(type, out var properties))
            {
                properties = new Dictionary<string, PropertyInfo>(StringComparer.Ordinal);
                // The first of a name wins (a property hiding an inherited one comes first).
                foreach (var property in type.GetProperties(Flags))
                {
                    if (property.GetIndexParameters().Length == 0) properties.TryAdd(property.Name, property);
                }
                Found[type] = properties;
            }
            return properties.GetValueOrDefault(name);
        }
    }

    /// <summary>
    /// A setter taking the row and a value (converted to the property's type, so callers check the value
    /// first); null when the property has no public setter.
    /// </summary>
    public static Action<object, object?>? Setter(PropertyInfo property)
    {
        lock (Setters)
        {
            if (!Setters.TryGetValue(property, out var setter)) Setters[property] = setter = MakeSetter(property);
            return setter;
        }
    }

    private static Action<object, object?>? MakeSetter(PropertyInfo p)
    {
        var set = p.GetSetMethod();
        if (set is null) return null;
        // What the setter throws reaches the caller as it is, as from a direct call.
        return set.IsStatic
            ? (_, value) => set.Invoke(null, BindingFlags.DoNotWrapExceptions, null, [value], null)
            : (row, value) => set.Invoke(row, BindingFlags.DoNotWrapExceptions, null, [value], null);
    }
}
