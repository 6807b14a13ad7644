// The body layout of a message class or nested record, written out by the class itself: the order of the
// body is the order of this table, never the order in which reflection happens to list properties.
//
// Contract:
// - Each field names its property and gives typed accessors. Adding a field checks the name against the
//   class (a public read-write instance property of exactly that type) and reads, once, the property's
//   PropertyIndexAttribute (sort key) and StopDecodeIfNotEqualAttribute (early stop of decoding).
// - Plain values (numbers, bool, enumerations, string, BigString, BigBytes, arrays and lists of them) use
//   the member-order codec's value layouts; nested records and arrays of them take the nested class's own
//   layout (Record, Records), so no byte of a body depends on reflection order.
// - CheckComplete: every public instance property of the class is listed exactly once (run when a layout
//   is registered or nested), so a property added to a class cannot silently miss the wire.
// - Built once (usually in a static property) and read-only afterwards; safe to share between threads.
using System.Reflection;
using Tebrin.Core;
using Tebrin.Core.Tools;

namespace Tebrin.Networking;

/// <summary>A class whose body layout the registry can find without reflection over its members.</summary>
public interface IProtoLayout<TSelf> where TSelf : class, IProtoLayout<TSelf>
{
    static abstract ProtoLayout<TSelf> Layout { get; }
}

public sealed class ProtoLayout<T> where T : class
{
    private readonly List<ProtoField<T>> _fields = [];
    private ProtoField<T>[] _array = [];
    private readonly Func<T> _create;
    private bool _checked;
    private LayoutPlan<T>? _plan;

    public ProtoLayout(Func<T> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        _create = create;
    }

    /// <summary>The fields in listed order.</summary>
    public IReadOnlyList<ProtoField<T>> Fields => _fields;

    /// <summary>A new instance with every property at its default.</summary>
    public T Create() => _create();

    /// <summary>A field holding a plain value.</summary>
    public ProtoLayout<T> Field<TValue>(string name, Func<T, TValue> get, Action<T, TValue> set)
    {
        if (!IsPlainValue(typeof(TValue)))
            throw new ArgumentException(typeof(T).Name + "." + name + ": a nested record is listed with Record or Records and its own layout", nameof(name));
        return Add(name, get, set, CodecPlans.ForDeclared<TValue>());
    }

    /// <summary>A field holding a nested record, encoded by the record's layout.</summary>
    public ProtoLayout<T> Record<TValue>(string name, Func<T, TValue?> get, Action<T, TValue> set, ProtoLayout<TValue> layout)
        where TValue : class
    {
        ArgumentNullException.ThrowIfNull(layout);
        layout.CheckComplete();
        return Add(name, get, set, layout.Plan);
    }

    /// <summary>A field holding an array of nested records (a 16-bit count, then the records).</summary>
    public ProtoLayout<T> Records<TValue>(string name, Func<T, TValue[]> get, Action<T, TValue[]> set, ProtoLayout<TValue> layout)
        where TValue : class
    {
        ArgumentNullException.ThrowIfNull(layout);
        layout.CheckComplete();
        return Add(name, get, set, new ArrayPlan<TValue>(layout.Plan));
    }

    /// <summary>Throws when a public instance property of the class is not listed.</summary>
    public void CheckComplete()
    {
        if (_checked) return;
        var listed = _fields.Select(f => f.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var property in typeof(T).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.GetIndexParameters().Length > 0) continue;
            if (!listed.Contains(property.Name))
                throw new InvalidOperationException("the layout of " + typeof(T).FullName + " lists no field for its property " + property.Name);
        }
        _checked = true;
    }

    internal LayoutPlan<T> Plan => _plan ??= new LayoutPlan<T>(this);

    /// <summary>The fields as an array, for the decoding and encoding loops.</summary>
    internal ProtoField<T>[] FieldArray => _array;

    private ProtoLayout<T> Add<TValue>(string name, Func<T, TValue?> get, Action<T, TValue> set, CodecPlan<TValue> plan)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        var property = typeof(T).GetProperty(name, BindingFlags.Public | BindingFlags.Instance)
            ?? throw new ArgumentException(typeof(T).FullName + " has no public property " + name, nameof(name));
        if (property.PropertyType != typeof(TValue))
            throw new ArgumentException(typeof(T).Name + "." + name + " is a " + property.PropertyType.Name + ", not a " + typeof(TValue).Name, nameof(name));
        if (property.GetGetMethod() is null || property.GetSetMethod() is null)
            throw new ArgumentException(typeof(T).Name + "." + name + " must be publicly readable and writable", nameof(name));
        if (_fields.Any(f => f.Name == name))
            throw new ArgumentException(typeof(T).Name + "." + name + " is listed twice", nameof(name));
        _fields.Add(new ProtoValueField<T, TValue>(property, get, set, plan));
        _array = [.. _fields];
        _checked = false;
        return this;
    }

    private static bool IsPlainValue(Type type)
    {
        if (type.IsEnum || type.IsPrimitive) return type != typeof(char) && type != typeof(sbyte) && type != typeof(IntPtr) && type != typeof(UIntPtr);
        if (type == typeof(string) || typeof(BigString).IsAssignableFrom(type) || typeof(BigBytes).IsAssignableFrom(type)) return true;
        if (type.IsArray) return type.GetArrayRank() == 1 && IsPlainValue(type.GetElementType()!);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return IsPlainValue(type.GetGenericArguments()[0]);
        return false;
    }
}
