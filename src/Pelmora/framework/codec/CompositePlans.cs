using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tebrin.Core.Tools;

internal delegate TValue MemberGetter<TOwner, TValue>(ref TOwner owner);

internal delegate void MemberSetter<TOwner, TValue>(ref TOwner owner, TValue value);

internal abstract class MemberPlan<TOwner>
{
    internal readonly MemberInfo Member;

    protected MemberPlan(MemberInfo member) => Member = member;

    internal abstract int MinSize { get; }

    /// <summary>True when the member is a number whose encoding is its own little-endian bytes and whose
    /// decoding never stops the owner's.</summary>
    internal abstract bool CopiesBitwise { get; }

    internal abstract void Write(CodecWriter writer, ref TOwner owner);

    /// <summary>Decodes the member into the owner; false when decoding of the owner stops here.</summary>
    internal abstract bool Read(ByteBuffer buffer, ref TOwner owner);
}

internal sealed class MemberPlan<TOwner, TValue> : MemberPlan<TOwner>
{
    private readonly MemberGetter<TOwner, TValue> _get;
    private readonly MemberSetter<TOwner, TValue> _set;
    private readonly CodecPlan<TValue> _plan;
    private readonly Func<TValue, bool>? _goOn;

    internal MemberPlan(MemberInfo member, MemberGetter<TOwner, TValue> get, MemberSetter<TOwner, TValue> set,
        CodecPlan<TValue> plan, Func<TValue, bool>? goOn)
        : base(member)
    {
        _get = get;
        _set = set;
        _plan = plan;
        _goOn = goOn;
    }

    internal override int MinSize => _plan.MinSize;

    internal override bool CopiesBitwise => _goOn is null && _plan is BytePlan or Int16Plan or UInt16Plan or Int32Plan
        or UInt32Plan or Int64Plan or UInt64Plan or SinglePlan or DoublePlan;

    internal override void Write(CodecWriter writer, ref TOwner owner)
    {
        var value = _get(ref owner);
        if (value is null) throw CodecPlans.NullMember(Member);
        _plan.Write(writer, value);
    }

    internal override bool Read(ByteBuffer buffer, ref TOwner owner)
    {
        var value = _plan.Read(buffer);
        _set(ref owner, value);
        return _goOn is null || _goOn(value);
    }
}

/// <summary>A class: its public instance properties, own class first, then base classes outward.</summary>
internal interface IFillable
{
    MemberInfo[] Members { get; }

    void Fill(object target, ByteBuffer buffer, int from);
}

internal sealed class RecordPlan<T> : CodecPlan<T>, IFillable where T : class
{
    MemberInfo[] IFillable.Members => Properties;

    void IFillable.Fill(object target, ByteBuffer buffer, int from)
    {
        var value = (T)target;
        Fill(ref value, buffer, from);
    }

    internal MemberPlan<T>[] Members = [];
    internal PropertyInfo[] Properties = [];
    internal Func<T>? Create;

    private int _minSize = -1;

    internal override int MinSize => MemberSizes.Sum(Members, ref _minSize);

    internal override void Write(CodecWriter writer, T value)
    {
        if (value is null) throw CodecPlans.NullValue(typeof(T));
        CodecDepth.Enter();
        foreach (var member in Members) member.Write(writer, ref value);
        CodecDepth.Leave();
    }

    internal override T Read(ByteBuffer buffer)
    {
        var create = Create ?? throw new InvalidOperationException(typeof(T).FullName + " has no public parameterless constructor");
        var value = create();
        Fill(ref value, buffer, 0);
        return value;
    }

    internal void Fill(ref T value, ByteBuffer buffer, int from) => MemberPlans.Fill(Members, ref value, buffer, from);
}

internal sealed class ArrayPlan<T> : CodecPlan<T[]>
{
    private readonly CodecPlan<T> _element;

    internal ArrayPlan(CodecPlan<T> element)
    {
        _element = element;
        FixedMinSize = 2;
    }

    internal override void Write(CodecWriter writer, T[] value)
    {
        if (value is null) throw CodecPlans.NullValue(typeof(T[]));
        writer.WriteCount(value.Length, "an array");
        CodecDepth.Enter();
        foreach (var item in value)
        {
            if (item is null) throw CodecPlans.NullValue(typeof(T));
            _element.Write(writer, item);
        }
        CodecDepth.Leave();
    }

    internal override T[] Read(ByteBuffer buffer)
    {
        int count = buffer.ReadUShort();
        CodecPlans.CheckCount(count, _element, buffer);
        var result = new T[count];
        CodecDepth.Enter();
        for (var i = 0; i < count; i++) result[i] = _element.Read(buffer);
        CodecDepth.Leave();
        return result;
    }
}

internal sealed class ListPlan<T> : CodecPlan<List<T>>
{
    private readonly CodecPlan<T> _element;

    internal ListPlan(CodecPlan<T> element)
    {
        _element = element;
        FixedMinSize = 2;
    }

    internal override void Write(CodecWriter writer, List<T> value)
    {
        if (value is null) throw CodecPlans.NullValue(typeof(List<T>));
        writer.WriteCount(value.Count, "a list");
        CodecDepth.Enter();
        foreach (var item in value)
        {
            if (item is null) throw CodecPlans.NullValue(typeof(T));
            _element.Write(writer, item);
        }
        CodecDepth.Leave();
    }

    internal override List<T> Read(ByteBuffer buffer)
    {
        int count = buffer.ReadUShort();
        CodecPlans.CheckCount(count, _element, buffer);
        var result = new List<T>(count);
        CodecDepth.Enter();
        for (var i = 0; i < count; i++) result.Add(_element.Read(buffer));
        CodecDepth.Leave();
        return result;
    }
}

/// <summary>A member declared with an abstract class or an interface: the run-time type's full name and its
/// assembly's simple name, then the value as that type. Decoding accepts only the program's own record
/// types that can stand in the declared type.</summary>
internal sealed class AbstractPlan<T> : CodecPlan<T>
{
    internal AbstractPlan() => FixedMinSize = 4;

    internal override void Write(CodecWriter writer, T value)
    {
        if (value is null) throw CodecPlans.NullValue(typeof(T));
        var type = value.GetType();
        var (name, assembly) = CodecPlans.TypeNames(type);
        writer.WriteString(name);
        writer.WriteString(assembly);
        CodecPlans.For(type).WriteObject(writer, value);
    }

    internal override T Read(ByteBuffer buffer)
    {
        var name = buffer.ReadString();
        var assembly = buffer.ReadString();
        var type = CodecPlans.ResolveNamedType(typeof(T), name, assembly)
            ?? throw new InvalidDataException("type " + name + "," + assembly + " is not a record type that can stand in " + typeof(T).FullName);
        return (T)CodecPlans.For(type).ReadObject(buffer)!;
    }
}

/// <summary>A member declared with a class that others derive from: a value of a derived class is written
/// as its own type (decoding reads the declared type).</summary>
internal sealed class RuntimeTypePlan<T> : CodecPlan<T> where T : class
{
    private readonly CodecPlan<T> _declared;

    internal RuntimeTypePlan(CodecPlan<T> declared)
    {
        _declared = declared;
    }

    internal override int MinSize => _declared.MinSize;

    internal override void Write(CodecWriter writer, T value)
    {
        if (value is null) throw CodecPlans.NullValue(typeof(T));
        if (value.GetType() == typeof(T)) _declared.Write(writer, value);
        else CodecPlans.For(value.GetType()).WriteObject(writer, value);
    }

    internal override T Read(ByteBuffer buffer) => _declared.Read(buffer);
}

/// <summary>The smallest encoding of a record or structure: the sum over its members, worked out once.</summary>
internal static class MemberSizes
{
    internal static int Sum<T>(MemberPlan<T>[] members, ref int cached)
    {
        if (cached >= 0) return cached;
        cached = 0; // a type that contains itself counts as 0 while its sum is taken
        var sum = 0;
        foreach (var member in members) sum += member.MinSize;
        return cached = sum;
    }
}

internal static class MemberPlans
{
    /// <summary>Reads the members from <paramref name="from"/> on, until the buffer says stop.</summary>
    public static void Fill<T>(MemberPlan<T>[] members, ref T value, ByteBuffer buffer, int from)
    {
        CodecDepth.Enter();
        for (var i = from; i < members.Length; i++)
        {
            if (!members[i].Read(buffer, ref value)) break;
        }
        CodecDepth.Leave();
    }
}
