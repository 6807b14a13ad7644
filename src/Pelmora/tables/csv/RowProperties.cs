// Reflection over row types, cached per property: public instance and static properties found by exact
// name, and compiled setters for values the converters give.
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Tebrin.Csv;

internal static class RowProperties
{
    private const BindingFlags Flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
    private static readonly ConcurrentDictionary<(Type, string), PropertyInfo?> Found = new();
    private static readonly ConcurrentDictionary<(PropertyInfo, Type), Delegate?> Setters = new();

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

    /// <summary>
    /// A setter taking the row and a value of type <typeparamref name="TValue"/> (converted to the property's
    /// type, so callers check the value first); null when the property has no public setter.
    /// </summary>
    public static Action<object, TValue>? Setter<TValue>(PropertyInfo property) =>
        (Action<object, TValue>?)Setters.GetOrAdd((property, typeof(TValue)), static key =>
        {
            var (p, valueType) = key;
            var set = p.GetSetMethod();
            if (set is null) return null;
            var row = Expression.Parameter(typeof(object), "row");
            var value = Expression.Parameter(valueType, "value");
            Expression converted = valueType == p.PropertyType ? value : Expression.Convert(value, p.PropertyType);
            Expression call = set.IsStatic
                ? Expression.Call(set, converted)
                : Expression.Call(Expression.Convert(row, p.DeclaringType!), set, converted);
            return Expression.Lambda(typeof(Action<,>).MakeGenericType(typeof(object), valueType), call, row, value).Compile();
        });
}
