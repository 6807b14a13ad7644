// The member-order binary codec: an object graph as bytes in the declared order of its members, with no
// tags, names or version header (both ends share the record classes).
//
// Contract:
// - Layout: little-endian; bool and byte 1 byte, short/ushort 2, int/uint/float 4, long/ulong/double 8;
//   enumerations by underlying type (byte 1, short 2, any other a 32-bit int); string = 16-bit UTF-8 byte
//   count + bytes; BigString = 32-bit count + UTF-8; BigBytes = 32-bit count + bytes; arrays and lists =
//   16-bit count + elements; structures = their instance fields in declaration order (the rectangles:
//   x, y, width, height); classes = their public instance properties, the class's own first, then each
//   base class's, outward; a member declared abstract or as an interface carries the run-time type's
//   full name and assembly name (two strings) before the value.
// - Encoding picks the layout by the run-time type; decoding by the declared type. Nulls, counts or
//   strings that do not fit 16 bits, unsupported types (char, sbyte, decimal, date-time, nullable,
//   object, dictionaries and other generics than List) and read-only properties are errors.
// - Decoding reads only the bytes present in the buffer: a read past their end, a count or length that
//   the remaining bytes cannot hold, a type name that is not one of the program's own record types
//   assignable to the declared type, or nesting deeper than 100 levels fails with InvalidDataException.
// - Speed: each type's plan (typed accessors compiled once) is cached for the process; encoding and
//   decoding do no reflection per value. Thread-safe: plans are built under a lock and then shared.
using System.Collections.Concurrent;
using System.Drawing;
using System.Reflection;
using System.Text;

namespace Tebrin.Core.Tools;

public static class SerializeTools
{
    public static readonly object[] ConstructorParams = [];

    public static readonly UTF8Encoding UtfEncoding = new(false);

    public const BindingFlags FieldBindingFlags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;

    public const BindingFlags PropertyBindingFlags = BindingFlags.Public | BindingFlags.Instance;

    /// <summary>Value types encoded by listed properties rather than by their fields.</summary>
    public static readonly IReadOnlyDictionary<Type, PropertyInfo[]> ValueTypeProperties = new Dictionary<Type, PropertyInfo[]>
    {
        [typeof(RectangleF)] = RectangleMembers(typeof(RectangleF)),
        [typeof(Rectangle)] = RectangleMembers(typeof(Rectangle)),
    };

    /// <summary>Each structure's instance fields in declaration order, filled on first use.</summary>
    public static readonly ConcurrentDictionary<Type, FieldInfo[]> ValueTypeFileds = new();

    [ThreadStatic] private static CodecWriter? _writer;

    [ThreadStatic] private static ByteBuffer? _reader;

    /// <summary>The encoding of <paramref name="obj"/>; <paramref name="propType"/> is the declared type of
    /// the member holding it (it matters when abstract).</summary>
    public static byte[] GetObjectBytes(object obj, Type? propType = null)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var writer = _writer ?? new CodecWriter();
        _writer = null; // a nested call gets its own writer
        try
        {
            writer.Reset();
            CodecDepth.Reset();
            var plan = propType is not null && !propType.IsValueType && (propType.IsAbstract || propType.IsInterface)
                ? CodecPlans.ForDeclared(propType)
                : CodecPlans.For(obj.GetType());
            plan.WriteObject(writer, obj);
            return writer.ToArray();
        }
        finally
        {
            _writer = writer;
        }
    }

    /// <summary>Encodes the record's members from <paramref name="indexOffest"/> on (the network bodies skip
    /// their id, the first member).</summary>
    public static byte[] GetObjectBytes(object record, int indexOffest)
    {
        ArgumentNullException.ThrowIfNull(record);
        var properties = GetProperties(record.GetType());
        var parts = new List<byte[]>();
        for (var i = indexOffest; i < properties.Length; i++)
        {
            var value = properties[i].GetValue(record) ?? throw CodecPlans.NullMember(properties[i]);
            parts.Add(GetObjectBytes(value, properties[i].PropertyType));
        }
        return parts.SelectMany(p => p).ToArray();
    }

    /// <summary>Decodes one value of <paramref name="type"/> at the buffer's read position, advancing it.
    /// char, sbyte, decimal and date-time decode as null without reading.</summary>
    public static object? GetObject(Type type, ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(buffer);
        if (type == typeof(char) || type == typeof(sbyte) || type == typeof(decimal) || type == typeof(DateTime)) return null;
        var plan = CodecPlans.ForDeclared(type);
        CodecDepth.Reset();
        try
        {
            return plan.ReadObject(buffer);
        }
        catch (Exception e) when (IsDecodeFailure(e))
        {
            throw DecodeFailed(type, e);
        }
    }

    public static T GetObject<T>(ByteBuffer buffer) => (T)GetObject(typeof(T), buffer)!;

    /// <summary>Decodes one value of <paramref name="type"/> from the start of <paramref name="data"/>, read
    /// in place (a whole file's bytes); bytes after the value are left unread.</summary>
    public static object? GetObject(Type type, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var buffer = _reader ?? ByteBuffer.Wrap([]);
        _reader = null; // a nested call gets its own buffer
        try
        {
            buffer.Rewrap(data);
            return GetObject(type, buffer);
        }
        finally
        {
            buffer.Rewrap([]);
            _reader = buffer;
        }
    }

    public static T GetObject<T>(byte[] data) => (T)GetObject(typeof(T), data)!;

    /// <summary>Decodes <paramref name="props"/>[indexOffest..] in order into <paramref name="ret"/>.</summary>
    public static void FillObject(object ret, PropertyInfo[] props, ByteBuffer buffer, int indexOffest = 0)
    {
        ArgumentNullException.ThrowIfNull(ret);
        ArgumentNullException.ThrowIfNull(props);
        var type = ret.GetType();
        if (CodecPlans.For(type) is IFillable fillable && SameMembers(fillable.Members, props))
        {
            Decode(type, () => fillable.Fill(ret, buffer, indexOffest));
            return;
        }
        Decode(type, () => FillByReflection(ret, props, buffer, indexOffest));
    }

    /// <summary>Decodes <paramref name="tFields"/>[indexOffest..] in order into <paramref name="ret"/> (for
    /// a structure, pass the boxed value; the box is filled in place).</summary>
    public static void FillObjectField(object ret, FieldInfo[] tFields, ByteBuffer buffer, int indexOffest = 0)
    {
        ArgumentNullException.ThrowIfNull(ret);
        ArgumentNullException.ThrowIfNull(tFields);
        var type = ret.GetType();
        if (CodecPlans.For(type) is IFillable fillable && SameMembers(fillable.Members, tFields))
        {
            Decode(type, () => fillable.Fill(ret, buffer, indexOffest));
            return;
        }
        Decode(type, () => FillByReflection(ret, tFields, buffer, indexOffest));
    }

    /// <summary>The public instance properties of a record in encoding order.</summary>
    public static PropertyInfo[] GetProperties(Type type) => CodecPlans.OrderedProperties(type);

    /// <summary>The instance fields of a structure in encoding order.</summary>
    public static FieldInfo[] GetFields(Type type) => ValueTypeFileds.GetOrAdd(type, CodecPlans.OrderedFields);

    private static void Decode(Type type, Action decode)
    {
        CodecDepth.Reset();
        try
        {
            decode();
        }
        catch (Exception e) when (IsDecodeFailure(e))
        {
            throw DecodeFailed(type, e);
        }
    }

    private static bool IsDecodeFailure(Exception e) =>
        e is EndOfStreamException or OverflowException or InvalidOperationException or ArgumentException;

    private static InvalidDataException DecodeFailed(Type type, Exception e) =>
        new("decoding " + type.Name + " failed: " + e.Message, e);

    private static void FillByReflection(object ret, MemberInfo[] members, ByteBuffer buffer, int from)
    {
        for (var i = from; i < members.Length; i++)
        {
            var member = members[i];
            var declared = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
            var value = CodecPlans.ForDeclared(declared).ReadObject(buffer);
            if (member is PropertyInfo property) property.SetValue(ret, value);
            else ((FieldInfo)member).SetValue(ret, value);
            if (member.GetCustomAttribute<StopDecodeIfNotEqualAttribute>() is { } stop && !CodecPlans.ValuesEqual(value, stop.CheckValue))
                break;
        }
    }

    private static bool SameMembers(MemberInfo[] planned, MemberInfo[] given)
    {
        if (ReferenceEquals(planned, given)) return true;
        if (planned.Length != given.Length) return false;
        for (var i = 0; i < planned.Length; i++)
        {
            if (planned[i].MetadataToken != given[i].MetadataToken || planned[i].Module != given[i].Module) return false;
        }
        return true;
    }

    private static PropertyInfo[] RectangleMembers(Type type) =>
        new[] { "X", "Y", "Width", "Height" }.Select(name => type.GetProperty(name)!).ToArray();
}
