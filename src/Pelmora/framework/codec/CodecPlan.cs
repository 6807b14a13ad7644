/*
 * Holds the base of the plans and the leaf plans for booleans, numbers, strings, big strings, big
 * byte blocks and enumerations. A leaf turns a value into calls on the CodecWriter and reads it
 * back from the ByteBuffer with the matching calls, so a plan's Write and Read have to change
 * together. WriteObject and ReadObject reach the typed methods when the type is known only at run
 * time. The sizes set in the constructors feed CodecPlans.CheckCount. CodecDepth counts nesting
 * per thread, and the record, array and list plans call its Enter and Leave around their contents.
 */
using System.Runtime.CompilerServices;

namespace Tebrin.Core.Tools;

// A plan is the cached encoder and decoder of one declared type, built once by CodecPlans from the
// type's shape. Encoding and decoding run the plan's typed code: no reflection per value.
internal abstract class CodecPlan
{
    /// <summary>
    /// Set by a plan's constructor when its smallest encoding is a constant; record plans override
    /// MinSize with a sum instead. An element plan whose size is 0 is refused by CheckCount.
    /// </summary>
    private protected int FixedMinSize;

    // The fewest bytes a value of this type takes (used to check counts before allocating).
    internal virtual int MinSize => FixedMinSize;

    // True for a structure whose values are copied whole (their memory is their encoding).
    internal virtual bool CopiesWhole => false;

    /// <summary>
    /// Used by AbstractPlan and RuntimeTypePlan, which look the plan up by value.GetType(). The
    /// value must fit the plan's own type, or the cast to T fails.
    /// </summary>
    internal abstract void WriteObject(CodecWriter writer, object value);

    internal abstract object? ReadObject(ByteBuffer buffer);
}

internal abstract class CodecPlan<T> : CodecPlan
{
    internal abstract void Write(CodecWriter writer, T value);

    internal abstract T Read(ByteBuffer buffer);

    internal override void WriteObject(CodecWriter writer, object value) => Write(writer, (T)value);

    internal override object? ReadObject(ByteBuffer buffer) => Read(buffer);
}

// Nesting guard: a cyclic graph when encoding, or hostile bytes when decoding, would otherwise
// overflow the stack.
internal static class CodecDepth
{
    internal const int Limit = 100;

    /// <summary>
    /// Relies on the default of 0, because an initializer on a thread-static field would run for
    /// one thread only.
    /// </summary>
    [ThreadStatic] private static int _depth;

    /// <summary>
    /// The 100th nested Enter passes and the 101st throws. The plans pair Enter with Leave without
    /// a finally, so an exception between the two leaves the count raised.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Enter()
    {
        if (++_depth > Limit)
        {
            // The throw skips the pending Leave calls. Without this line the thread would stay at
            // 101 and its next value would fail at the first Enter.
            _depth = 0;
            throw new InvalidOperationException("values nest deeper than 100 levels (a cycle in the graph, or bad bytes)");
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Leave() => _depth--;

    /// <summary>
    /// Clears the current thread's count, which the skipped Leave calls cannot do after an
    /// exception has unwound nested plans.
    /// </summary>
    internal static void Reset() => _depth = 0;
}

internal sealed class BoolPlan : CodecPlan<bool>
{
    internal BoolPlan() => FixedMinSize = 1;
    internal override void Write(CodecWriter w, bool v) => w.WriteBool(v);
    internal override bool Read(ByteBuffer b) => b.ReadBoolean();
}

internal sealed class BytePlan : CodecPlan<byte>
{
    internal BytePlan() => FixedMinSize = 1;
    internal override void Write(CodecWriter w, byte v) => w.WriteByte(v);
    internal override byte Read(ByteBuffer b) => b.ReadByte();
}

internal sealed class Int16Plan : CodecPlan<short>
{
    internal Int16Plan() => FixedMinSize = 2;
    internal override void Write(CodecWriter w, short v) => w.WriteInt16(v);
    internal override short Read(ByteBuffer b) => b.ReadShort();
}

internal sealed class UInt16Plan : CodecPlan<ushort>
{
    internal UInt16Plan() => FixedMinSize = 2;
    internal override void Write(CodecWriter w, ushort v) => w.WriteUInt16(v);
    internal override ushort Read(ByteBuffer b) => b.ReadUShort();
}

internal sealed class Int32Plan : CodecPlan<int>
{
    internal Int32Plan() => FixedMinSize = 4;
    internal override void Write(CodecWriter w, int v) => w.WriteInt32(v);
    internal override int Read(ByteBuffer b) => b.ReadInt();
}

internal sealed class UInt32Plan : CodecPlan<uint>
{
    internal UInt32Plan() => FixedMinSize = 4;
    internal override void Write(CodecWriter w, uint v) => w.WriteUInt32(v);
    internal override uint Read(ByteBuffer b) => b.ReadUInt();
}

internal sealed class Int64Plan : CodecPlan<long>
{
    internal Int64Plan() => FixedMinSize = 8;
    internal override void Write(CodecWriter w, long v) => w.WriteInt64(v);
    internal override long Read(ByteBuffer b) => b.ReadLong();
}

internal sealed class UInt64Plan : CodecPlan<ulong>
{
    internal UInt64Plan() => FixedMinSize = 8;
    internal override void Write(CodecWriter w, ulong v) => w.WriteUInt64(v);
    internal override ulong Read(ByteBuffer b) => b.ReadUlong();
}

internal sealed class SinglePlan : CodecPlan<float>
{
    internal SinglePlan() => FixedMinSize = 4;
    internal override void Write(CodecWriter w, float v) => w.WriteSingle(v);
    internal override float Read(ByteBuffer b) => b.ReadFloat();
}

internal sealed class DoublePlan : CodecPlan<double>
{
    internal DoublePlan() => FixedMinSize = 8;
    internal override void Write(CodecWriter w, double v) => w.WriteDouble(v);
    internal override double Read(ByteBuffer b) => b.ReadDouble();
}

internal sealed class StringPlan : CodecPlan<string>
{
    /// <summary>
    /// An empty string still takes its 16-bit byte count.
    /// </summary>
    internal StringPlan() => FixedMinSize = 2;
    internal override void Write(CodecWriter w, string v) => w.WriteString(v ?? throw CodecPlans.NullValue(typeof(string)));
    internal override string Read(ByteBuffer b) => b.ReadString();
}

internal sealed class BigStringPlan<T> : CodecPlan<T> where T : BigString, new()
{
    internal BigStringPlan() => FixedMinSize = 4;

    /// <summary>
    /// The wrapper and its Value are tested apart, so the error names the type that was null.
    /// </summary>
    internal override void Write(CodecWriter w, T v) =>
        w.WriteBigString((v ?? throw CodecPlans.NullValue(typeof(T))).Value ?? throw CodecPlans.NullValue(typeof(string)));

    internal override T Read(ByteBuffer b) => new() { Value = b.ReadBigString() };
}

internal sealed class BigBytesPlan<T> : CodecPlan<T> where T : BigBytes, new()
{
    internal BigBytesPlan() => FixedMinSize = 4;

    internal override void Write(CodecWriter w, T v)
    {
        // Both nulls are refused before the length is written, so a failure here adds no bytes.
        var bytes = (v ?? throw CodecPlans.NullValue(typeof(T))).Value ?? throw CodecPlans.NullValue(typeof(byte[]));
        w.WriteInt32(bytes.Length);
        w.WriteBytes(bytes);
    }

    internal override T Read(ByteBuffer b)
    {
        var count = b.ReadInt();
        // The count is signed on the wire, so a negative one is refused before it reaches
        // ReadBytes as a length.
        if (count < 0) throw new InvalidDataException("negative byte count " + count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return new T { Value = b.ReadBytes(count) };
    }
}

// Enumerations: underlying byte as 1 byte, underlying short as 2 bytes, any other as a 32-bit int
// (a value that does not fit 32 signed bits is an error).
internal sealed class EnumPlan<T> : CodecPlan<T> where T : struct, Enum
{
    /// <summary>
    /// A static of a generic class exists once per T, so the underlying type is looked up once for
    /// each enumeration.
    /// </summary>
    private static readonly TypeCode Code = Type.GetTypeCode(Enum.GetUnderlyingType(typeof(T)));

    /// <summary>
    /// Must agree with the widths in Write: sbyte and ushort enumerations take 4 bytes, not 1 or 2,
    /// and so do the 64-bit ones.
    /// </summary>
    internal EnumPlan() => FixedMinSize = Code switch { TypeCode.Byte => 1, TypeCode.Int16 => 2, _ => 4 };

    /// <summary>
    /// Unsafe.As reinterprets the value's memory without boxing, so the type named in a case must
    /// be exactly the underlying type; a wider one would read past the value.
    /// </summary>
    internal override void Write(CodecWriter w, T v)
    {
        switch (Code)
        {
            case TypeCode.Byte: w.WriteByte(Unsafe.As<T, byte>(ref v)); break;
            case TypeCode.Int16: w.WriteInt16(Unsafe.As<T, short>(ref v)); break;
            case TypeCode.SByte: w.WriteInt32(Unsafe.As<T, sbyte>(ref v)); break;
            case TypeCode.UInt16: w.WriteInt32(Unsafe.As<T, ushort>(ref v)); break;
            case TypeCode.Int32: w.WriteInt32(Unsafe.As<T, int>(ref v)); break;
            // A uint above 2147483647, such as 3000000000, throws OverflowException here instead
            // of turning into a negative int.
            case TypeCode.UInt32: w.WriteInt32(checked((int)Unsafe.As<T, uint>(ref v))); break;
            case TypeCode.Int64: w.WriteInt32(checked((int)Unsafe.As<T, long>(ref v))); break;
            default: w.WriteInt32(checked((int)Unsafe.As<T, ulong>(ref v))); break;
        }
    }

    /// <summary>
    /// Mirrors Write case by case. The number is not compared with the named constants, so an
    /// undefined value comes through as it is.
    /// </summary>
    internal override T Read(ByteBuffer b)
    {
        switch (Code)
        {
            case TypeCode.Byte: { var x = b.ReadByte(); return Unsafe.As<byte, T>(ref x); }
            case TypeCode.Int16: { var x = b.ReadShort(); return Unsafe.As<short, T>(ref x); }
        }
        // The types that remain were all written as a 32-bit int, so one read serves them before
        // the value is brought to its own width.
        var i = b.ReadInt();
        switch (Code)
        {
            // Undoes the widening in Write: -1 travels as the int -1, and its low byte is -1
            // again.
            case TypeCode.SByte: { var x = unchecked((sbyte)i); return Unsafe.As<sbyte, T>(ref x); }
            case TypeCode.UInt16: { var x = unchecked((ushort)i); return Unsafe.As<ushort, T>(ref x); }
            case TypeCode.Int32: return Unsafe.As<int, T>(ref i);
            case TypeCode.UInt32: { var x = unchecked((uint)i); return Unsafe.As<uint, T>(ref x); }
            case TypeCode.Int64: { long x = i; return Unsafe.As<long, T>(ref x); }
            default: { var x = unchecked((ulong)(long)i); return Unsafe.As<ulong, T>(ref x); }
        }
    }
}
