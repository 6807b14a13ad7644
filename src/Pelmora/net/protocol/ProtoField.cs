using System.Reflection;
using Tebrin.Core.Tools;
using Tebrin.Core;

namespace Tebrin.Networking;

/// <summary>One body field of a message class or nested record, as its class's layout lists it: the
/// property's name, its sort key and its value type.</summary>
public abstract class ProtoField
{
    private protected ProtoField(PropertyInfo property)
    {
        Name = property.Name;
        ValueType = property.PropertyType;
        var index = property.GetCustomAttribute<PropertyIndexAttribute>();
        HasIndex = index is not null;
        Index = index?.Index ?? 0;
    }

    public string Name { get; }

    public Type ValueType { get; }

    /// <summary>Whether the property carries a <see cref="PropertyIndexAttribute"/>.</summary>
    public bool HasIndex { get; }

    /// <summary>The sort key: the attribute's index, or 0 without one.</summary>
    public int Index { get; }

    public override string ToString() => Name;
}

/// <summary>A field with typed access to its owner.</summary>
public abstract class ProtoField<TOwner> : ProtoField where TOwner : class
{
    private protected ProtoField(PropertyInfo property) : base(property) { }

    internal abstract int MinSize { get; }

    internal abstract void Write(CodecWriter writer, TOwner owner);

    /// <summary>Decodes the field into the owner; false when decoding of the owner stops after it.</summary>
    internal abstract bool Read(Tebrin.Core.Tools.ByteBuffer buffer, TOwner owner);
}

internal sealed class ProtoValueField<TOwner, TValue> : ProtoField<TOwner> where TOwner : class
{
    private readonly Func<TOwner, TValue?> _get;
    private readonly Action<TOwner, TValue> _set;
    private readonly CodecPlan<TValue> _plan;
    private readonly object? _stopUnless;

    internal ProtoValueField(PropertyInfo property, Func<TOwner, TValue?> get, Action<TOwner, TValue> set, CodecPlan<TValue> plan)
        : base(property)
    {
        _get = get;
        _set = set;
        _plan = plan;
        _stopUnless = property.GetCustomAttribute<StopDecodeIfNotEqualAttribute>()?.CheckValue;
        HasStop = _stopUnless is not null;
    }

    private bool HasStop { get; }

    internal override int MinSize => _plan.MinSize;

    internal override void Write(CodecWriter writer, TOwner owner)
    {
        var value = _get(owner);
        if (value is null) throw new InvalidOperationException("member " + typeof(TOwner).Name + "." + Name + " is null; messages must not hold null");
        _plan.Write(writer, value);
    }

    internal override bool Read(Tebrin.Core.Tools.ByteBuffer buffer, TOwner owner)
    {
        var value = _plan.Read(buffer);
        _set(owner, value);
        return !HasStop || CodecPlans.ValuesEqual(value, _stopUnless);
    }
}

/// <summary>The member-order layout of a nested record, written by the record's own layout.</summary>
internal sealed class LayoutPlan<T> : CodecPlan<T> where T : class
{
    private readonly ProtoLayout<T> _layout;
    private int _minSize = -1;

    internal LayoutPlan(ProtoLayout<T> layout) => _layout = layout;

    internal override int MinSize
    {
        get
        {
            if (_minSize >= 0) return _minSize;
            _minSize = 0; // a record that contains itself counts as 0 while its sum is taken
            var sum = 0;
            foreach (var member in _layout.FieldArray) sum += member.MinSize;
            return _minSize = sum;
        }
    }

    internal override void Write(CodecWriter writer, T value)
    {
        if (value is null) throw new InvalidOperationException("a null " + typeof(T).Name + " cannot be encoded");
        CodecDepth.Enter();
        foreach (var field in _layout.FieldArray) field.Write(writer, value);
        CodecDepth.Leave();
    }

    internal override T Read(Tebrin.Core.Tools.ByteBuffer buffer)
    {
        var value = _layout.Create();
        CodecDepth.Enter();
        foreach (var field in _layout.FieldArray)
        {
            if (!field.Read(buffer, value)) break;
        }
        CodecDepth.Leave();
        return value;
    }
}
