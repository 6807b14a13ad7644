// Reflection over row types, cached per property: public instance and static properties found by exact
// name, and compiled setters (a row import sets every cell of every row).
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Tebrin.Csv;

internal static class RowProperties
{
    private const BindingFlags Flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
    private static readonly ConcurrentDictionary<(Type, string), PropertyInfo?> Found = new();
    private static readonly ConcurrentDictionary<PropertyInfo, Action<object, object?>?> Setters = new();

    public static PropertyInfo? Find(Type type, string name) =>
        Found.GetOrAdd((type, name), static key =>
        {
            foreach (var property in key.Item1.GetProperties(Flags))
            {
                if (property.GetIndexParameters().Length == 0 && string.Equals(property.Name, key.Item2, StringComparison.Ordinal))
                    return property;
            }
            return null;
        });

    /// <summary>A setter taking the row and an already type-checked value; null when there is no public setter.</summary>
    public static Action<object, object?>? Setter(PropertyInfo property) =>
        Setters.GetOrAdd(property, static p =>
        {
            var set = p.GetSetMethod();
            if (set is null) return null;
            var row = Expression.Parameter(typeof(object), "row");
            var value = Expression.Parameter(typeof(object), "value");
            var converted = Expression.Convert(value, p.PropertyType);
            Expression call = set.IsStatic
                ? Expression.Call(set, converted)
                : Expression.Call(Expression.Convert(row, p.DeclaringType!), set, converted);
            return Expression.Lambda<Action<object, object?>>(call, row, value).Compile();
        });
}
