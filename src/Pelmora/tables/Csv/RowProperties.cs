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
    private static readonly ConcurrentDictionary<(PropertyInfo, Type), Delegate?> Setters = new();
    private static readonly ConcurrentDictionary<(PropertyInfo, Type, Type), Delegate?> TypedSetters = new();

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
    /// A setter for a property of exactly the type <typeparamref name="TValue"/> on rows of type
    /// <typeparamref name="TRow"/>, compiled (a closed delegate calls faster than an open one over the setter).
    /// </summary>
    public static Action<TRow, TValue>? TypedSetter<TRow, TValue>(PropertyInfo property) where TRow : class =>
        (Action<TRow, TValue>?)TypedSetters.GetOrAdd((property, typeof(TRow), typeof(TValue)), static key => MakeTypedSetter<TRow, TValue>(key.Item1));

    /// <summary>Creates rows of <typeparamref name="TRow"/> with its constructor without arguments.</summary>
    public static Func<TRow> Factory<TRow>() where TRow : new() => FactoryOf<TRow>.Create;

    private static class FactoryOf<TRow> where TRow : new()
    {
        public static readonly Func<TRow> Create = Expression.Lambda<Func<TRow>>(Expression.New(typeof(TRow))).Compile();
    }

    private static Action<TRow, TValue>? MakeTypedSetter<TRow, TValue>(PropertyInfo property) where TRow : class
    {
        var set = property.GetSetMethod();
        if (set is null || property.PropertyType != typeof(TValue)) return null;
        var row = Expression.Parameter(typeof(TRow), "row");
        var value = Expression.Parameter(typeof(TValue), "value");
        var call = set.IsStatic ? Expression.Call(set, value) : Expression.Call(Expression.Convert(row, property.DeclaringType!), set, value);
        return Expression.Lambda<Action<TRow, TValue>>(call, row, value).Compile();
    }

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
