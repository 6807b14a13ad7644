// The module "pb": protocol-buffer wire primitives. Positions are 1-based, as in Lua; every reader
// returns its value(s) and the position after them. Integers travel as Lua numbers (exact to 2^53).
//   pb.varint(n) / pb.read_varint(s [, pos])          unsigned; negative n as 64-bit two's complement
//   pb.zigzag(n) / pb.unzigzag(n)                      sint mapping (0,-1,1,-2 -> 0,1,2,3)
//   pb.fixed32(n) / pb.read_fixed32(s [, pos])         little endian, unsigned
//   pb.fixed64(n) / pb.read_fixed64(s [, pos])
//   pb.float(x) / pb.read_float, pb.double(x) / pb.read_double
//   pb.bytes(s) / pb.read_bytes(s [, pos])             length-delimited
//   pb.key(field, wiretype) / pb.read_key(s [, pos])   -> field, wiretype, next
using System.Buffers.Binary;
using static Platform.Lua.LuaNative;

namespace Platform.Lua;

/// <summary>
/// Registers functions that turn Lua numbers and strings into protobuf wire bytes and back. Writers
/// fill a small buffer and push it as one string; readers decode through ReadVarint or ReadFixed
/// and push the value before the next position. Inside, positions are 0-based: Position converts on
/// the way in, and the readers add 1 on the way out. Nothing is kept between calls, so a script
/// walks a message by passing each returned position to the next read.
/// </summary>
internal static unsafe class LuaPbModule
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginModule("pb");
        r.Function("varint", c => PushVarint(c, ToUInt64(c.CheckNumber(1))));
        r.Function("read_varint", c =>
        {
            var (v, next) = ReadVarint(c, c.CheckBytes(1), Position(c, 2));
            c.Push((double)v);
            // next is the 0-based index after the varint, so next + 1 is Lua's position; the outer
            // + 1 counts the value pushed above.
            return c.Push(next + 1) + 1;
        });
        r.Function("zigzag", c =>
        {
            var n = (long)c.CheckNumber(1);
            // The arithmetic shift by 63 gives 0 or -1, so negatives get all bits flipped: -2
            // becomes -4 ^ -1 = 3.
            return c.Push((double)(ulong)((n << 1) ^ (n >> 63)));
        });
        r.Function("unzigzag", c =>
        {
            var u = ToUInt64(c.CheckNumber(1));
            // The low bit holds the sign: 3 gives 1 ^ -1 = -2, and 4 gives 2 ^ 0 = 2.
            return c.Push((double)((long)(u >> 1) ^ -(long)(u & 1)));
        });
        r.Function("fixed32", c =>
        {
            Span<byte> b = stackalloc byte[4];
            // Going through long keeps the low 32 bits of a negative number, so -1 is written as
            // FF FF FF FF.
            BinaryPrimitives.WriteUInt32LittleEndian(b, unchecked((uint)(long)c.CheckNumber(1)));
            return c.PushBytes(b);
        });
        r.Function("read_fixed32", c => ReadFixed(c, 4, s => BinaryPrimitives.ReadUInt32LittleEndian(s)));
        r.Function("fixed64", c =>
        {
            Span<byte> b = stackalloc byte[8];
            BinaryPrimitives.WriteUInt64LittleEndian(b, ToUInt64(c.CheckNumber(1)));
            return c.PushBytes(b);
        });
        r.Function("read_fixed64", c => ReadFixed(c, 8, s => BinaryPrimitives.ReadUInt64LittleEndian(s)));
        r.Function("float", c =>
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteSingleLittleEndian(b, (float)c.CheckNumber(1));
            return c.PushBytes(b);
        });
        r.Function("read_float", c => ReadFixed(c, 4, s => BinaryPrimitives.ReadSingleLittleEndian(s)));
        r.Function("double", c =>
        {
            Span<byte> b = stackalloc byte[8];
            BinaryPrimitives.WriteDoubleLittleEndian(b, c.CheckNumber(1));
            return c.PushBytes(b);
        });
        r.Function("read_double", c => ReadFixed(c, 8, s => BinaryPrimitives.ReadDoubleLittleEndian(s)));
        r.Function("bytes", c =>
        {
            var payload = c.CheckBytes(1);
            // Ten bytes is the longest varint of 64 bits; the slice pushed below drops what the
            // prefix leaves unused.
            var buffer = new byte[10 + payload.Length];
            var n = WriteVarint(buffer, (ulong)payload.Length);
            payload.CopyTo(buffer.AsSpan(n));
            return c.PushBytes(buffer.AsSpan(0, n + payload.Length));
        });
        r.Function("read_bytes", c =>
        {
            var data = c.CheckBytes(1);
            var (length, start) = ReadVarint(c, data, Position(c, 2));
            // ReadVarint returns start no greater than data.Length, so the subtraction can't go
            // negative. Comparing as ulong before the casts to int keeps a huge length from
            // wrapping.
            if (length > (ulong)(data.Length - start)) throw new LuaScriptException("truncated length-delimited field in '" + c.Name + "'");
            c.PushBytes(data.Slice(start, (int)length));
            return c.Push(start + (int)length + 1) + 1;
        });
        r.Function("key", c =>
        {
            var field = (long)c.CheckNumber(1);
            var wire = (long)c.CheckNumber(2);
            if (field < 1 || wire is < 0 or > 5) throw new LuaScriptException("invalid field number or wire type in '" + c.Name + "'");
            // The wire type takes the low three bits: field 1 with wire type 2 gives 8 | 2 = 10,
            // which read_key splits again.
            return PushVarint(c, (ulong)((field << 3) | wire));
        });
        r.Function("read_key", c =>
        {
            var (v, next) = ReadVarint(c, c.CheckBytes(1), Position(c, 2));
            c.Push((double)(v >> 3));
            c.Push((double)(v & 7));
            return c.Push(next + 1) + 2;
        });
        r.EndModule();
    }

    /// <summary>
    /// Negative numbers pass through long to get their two's complement bits: -1 becomes 2^64 - 1,
    /// ten bytes as a varint.
    /// </summary>
    private static ulong ToUInt64(double n) => n < 0 ? unchecked((ulong)(long)n) : (ulong)n;

    /// <summary>
    /// A missing argument means the start of the string. The upper end is left to the callers,
    /// which know how many bytes they need.
    /// </summary>
    private static int Position(in LuaCall c, int index)
    {
        var pos = c.Count >= index ? c.CheckInt(index) - 1 : 0;
        if (pos < 0) throw c.ArgumentError(index, "position");
        return pos;
    }

    /// <summary>
    /// Emits seven bits at a time, lowest first, with the high bit set on all but the last byte:
    /// 300 becomes AC 02. Zero still takes one byte.
    /// </summary>
    private static int WriteVarint(Span<byte> buffer, ulong v)
    {
        var n = 0;
        while (v >= 0x80)
        {
            buffer[n++] = (byte)(v | 0x80);
            v >>= 7;
        }
        buffer[n++] = (byte)v;
        return n;
    }

    private static int PushVarint(in LuaCall c, ulong v)
    {
        Span<byte> buffer = stackalloc byte[10];
        var n = WriteVarint(buffer, v);
        return c.PushBytes(buffer[..n]);
    }

    private static (ulong value, int next) ReadVarint(in LuaCall c, ReadOnlySpan<byte> data, int pos)
    {
        ulong v = 0;
        for (var shift = 0; shift < 70; shift += 7)
        {
            if (pos >= data.Length) throw new LuaScriptException("truncated varint in '" + c.Name + "'");
            var b = data[pos++];
            // AC 02 gives 44 | (2 << 7) = 300. At the tenth byte the shift is 63, so just its
            // lowest bit fits.
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return (v, pos);
        }
        throw new LuaScriptException("varint longer than 10 bytes in '" + c.Name + "'");
    }

    private delegate double FixedReader(ReadOnlySpan<byte> span);

    /// <summary>
    /// Shared by the fixed-width readers; size serves as both the bounds check and the step, so
    /// four bytes read at position 1 return 5 as the next position.
    /// </summary>
    private static int ReadFixed(in LuaCall c, int size, FixedReader read)
    {
        var data = c.CheckBytes(1);
        var pos = Position(c, 2);
        if (pos + size > data.Length) throw new LuaScriptException("truncated fixed field in '" + c.Name + "'");
        c.Push(read(data.Slice(pos, size)));
        return c.Push(pos + size + 1) + 1;
    }
}
