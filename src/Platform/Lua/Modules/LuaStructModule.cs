// The module "struct": binary packing of numbers and strings.
//   struct.pack(fmt, ...) -> string      struct.unpack(fmt, s [, pos]) -> values..., next position
//   struct.size(fmt) -> bytes (formats of fixed size only)
// Format: "<" little endian (default), ">" big endian, "=" native; "b"/"B" 8-bit, "h"/"H" 16-bit,
// "i"/"I" with an optional byte count 1-8 (default 4), "l"/"L" 64-bit, "f" float, "d" double,
// "s" zero-terminated string, "cN" a string of N bytes ("c0": the length is the previous value
// packed/unpacked), "x" one zero byte. Spaces are ignored. Integers are truncated toward zero.
using System.Buffers.Binary;
using System.Globalization;
using static Platform.Lua.LuaNative;

namespace Platform.Lua;

/// <summary>
/// Packs Lua values into a binary string and unpacks them again, driven by a format string. Pack,
/// Unpack and Size all go through Parse, which turns the format into a list of items, each with its
/// own byte order, so the three agree on syntax and errors. Pack and Unpack then walk that list
/// with a running argument index or byte position, and both remember the last integer handled,
/// because "c0" takes its length from it. No padding is inserted between items, and no state
/// outlives a call.
/// </summary>
internal static unsafe class LuaStructModule
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginModule("struct");
        r.Function("pack", Pack);
        r.Function("unpack", Unpack);
        r.Function("size", Size);
        r.EndModule();
    }

    /// <summary>
    /// One parsed option. Size is in bytes; 0 means the format alone does not give the length, as
    /// for 's' and "c0".
    /// </summary>
    private struct Item
    {
        public char Code;
        public int Size;
    }

    /// <summary>
    /// Byte order is a running setting: a mark applies to the options after it until the next mark,
    /// so "&lt;h&gt;h" yields one little-endian and one big-endian item. The method's name in error
    /// texts comes from c.
    /// </summary>
    private static List<(Item item, bool big)> Parse(string fmt, in LuaCall c)
    {
        var items = new List<(Item, bool)>();
        var big = false;
        for (var i = 0; i < fmt.Length; i++)
        {
            var ch = fmt[i];
            switch (ch)
            {
                case ' ': continue;
                case '<': big = false; continue;
                case '>': big = true; continue;
                case '=': big = !BitConverter.IsLittleEndian; continue;
            }
            var size = ch switch
            {
                'b' or 'B' or 'x' => 1,
                'h' or 'H' => 2,
                'i' or 'I' or 'f' => 4,
                'l' or 'L' or 'd' => 8,
                's' => 0,
                'c' => 0,
                _ => throw new LuaScriptException("invalid format option '" + ch + "' in '" + c.Name + "'"),
            };
            // Other options take no count, so in "h2" the '2' is read as an option of its own and
            // rejected.
            if (ch is 'i' or 'I' or 'c')
            {
                var start = i + 1;
                var end = start;
                while (end < fmt.Length && char.IsAsciiDigit(fmt[end])) end++;
                if (end > start)
                {
                    size = int.Parse(fmt.AsSpan(start, end - start), NumberStyles.None, CultureInfo.InvariantCulture);
                    // Stops on the last digit, because the loop's i++ then moves to the next
                    // option: in "i4h", i becomes 1 and the next turn reads 'h'.
                    i = end - 1;
                }
                else if (ch == 'c') size = 1;
                if (ch != 'c' && (size < 1 || size > 8)) throw new LuaScriptException("integer size " + size.ToString(CultureInfo.InvariantCulture) + " out of range in '" + c.Name + "'");
            }
            items.Add((new Item { Code = ch, Size = size }, big));
        }
        return items;
    }

    /// <summary>
    /// Arguments are consumed from index 2 on, one for each item except 'x'. The bytes collect in a
    /// list, since strings make the total unknown beforehand.
    /// </summary>
    private static int Pack(LuaCall c)
    {
        var fmt = c.CheckString(1) ?? throw c.ArgumentError(1, "string");
        var output = new List<byte>(32);
        var arg = 2;
        double previous = 0;
        Span<byte> buf = stackalloc byte[8];
        foreach (var (item, big) in Parse(fmt, c))
        {
            switch (item.Code)
            {
                case 'x': output.Add(0); break;
                case 'f':
                    {
                        var v = (float)c.CheckNumber(arg++);
                        if (big) BinaryPrimitives.WriteSingleBigEndian(buf, v); else BinaryPrimitives.WriteSingleLittleEndian(buf, v);
                        output.AddRange(buf[..4]);
                        break;
                    }
                case 'd':
                    {
                        var v = c.CheckNumber(arg++);
                        if (big) BinaryPrimitives.WriteDoubleBigEndian(buf, v); else BinaryPrimitives.WriteDoubleLittleEndian(buf, v);
                        output.AddRange(buf[..8]);
                        break;
                    }
                case 's':
                    output.AddRange(c.CheckBytes(arg++));
                    output.Add(0);
                    break;
                case 'c':
                    {
                        var bytes = c.CheckBytes(arg++);
                        // "Bc0" with 3 and "abcdef" writes 03 and then "abc". Without an earlier
                        // integer the length is 0. A longer string is cut to n bytes, a shorter
                        // one is an error.
                        var n = item.Size == 0 ? (int)previous : item.Size;
                        if (bytes.Length < n) throw new LuaScriptException("string too short in '" + c.Name + "'");
                        output.AddRange(bytes[..n]);
                        break;
                    }
                default:
                    {
                        var number = c.CheckNumber(arg++);
                        // Set for integer options alone; floats and doubles between a length and
                        // its "c0" leave it unchanged.
                        previous = number;
                        // The cast through long gives negatives their two's complement bits.
                        // Numbers from 2^63 up don't fit in long, so the next line converts them
                        // directly to ulong.
                        var v = unchecked((ulong)(long)Math.Truncate(number));
                        if (number >= 9223372036854775808.0) v = (ulong)number;
                        for (var k = 0; k < item.Size; k++)
                        {
                            // Picks which byte of v goes out next: 258 as 'h' is 02 01 little
                            // endian and 01 02 big endian. Higher bytes are dropped, so 65537 as
                            // 'H' keeps just 1.
                            var shift = big ? (item.Size - 1 - k) * 8 : k * 8;
                            output.Add(shift < 64 ? (byte)(v >> shift) : (byte)0);
                        }
                        break;
                    }
            }
        }
        // Passes the list's own storage without a copy, so the list must not change until the push
        // returns.
        return c.PushBytes(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(output));
    }

    private static int Unpack(LuaCall c)
    {
        var fmt = c.CheckString(1) ?? throw c.ArgumentError(1, "string");
        var data = c.CheckBytes(2).ToArray();
        var pos = c.Count >= 3 ? c.CheckInt(3) - 1 : 0;
        // A position just past the end is accepted, so an empty format or a zero-length item still
        // works there.
        if (pos < 0 || pos > data.Length) throw c.ArgumentError(3, "position in the string");
        var items = Parse(fmt, c);
        // Reserves room for at most one value per item plus the next position, before the first
        // push.
        c.EnsureStack(items.Count + 2);
        var pushed = 0;
        double previous = 0;
        foreach (var (item, big) in items)
        {
            // The -1 for 's' is a placeholder: that branch finds its own end and continues before
            // size is used.
            var size = item.Code switch { 's' => -1, 'c' => item.Size == 0 ? (int)previous : item.Size, _ => item.Size };
            if (item.Code == 's')
            {
                var end = Array.IndexOf(data, (byte)0, pos);
                if (end < 0) throw new LuaScriptException("unfinished string in '" + c.Name + "'");
                c.PushBytes(data.AsSpan(pos, end - pos));
                pushed++;
                // Steps over the terminator, which is not part of the value: in "ab\0c" the item
                // is "ab" and reading goes on at 'c'.
                pos = end + 1;
                continue;
            }
            if (pos + size > data.Length) throw new LuaScriptException("data string too short in '" + c.Name + "'");
            var span = data.AsSpan(pos, size);
            pos += size;
            switch (item.Code)
            {
                // The byte was already skipped by pos += size; continue also passes over pushed++,
                // as no value was pushed.
                case 'x': continue;
                case 'c': c.PushBytes(span); break;
                case 'f': c.Push((double)(big ? BinaryPrimitives.ReadSingleBigEndian(span) : BinaryPrimitives.ReadSingleLittleEndian(span))); break;
                case 'd': c.Push(big ? BinaryPrimitives.ReadDoubleBigEndian(span) : BinaryPrimitives.ReadDoubleLittleEndian(span)); break;
                default:
                    {
                        ulong v = 0;
                        for (var k = 0; k < size; k++)
                        {
                            // Takes the most significant byte first in either order: little-endian
                            // 02 01 reads 01, then 02, giving 258.
                            var b = big ? span[k] : span[size - 1 - k];
                            v = (v << 8) | b;
                        }
                        double value;
                        var signed = char.IsLower(item.Code);
                        // Lower-case codes are signed. If the top bit is set, the bits above the
                        // item are filled: FF FF as 'h' becomes -1. Eight-byte items stay out
                        // because C# masks a shift of 64 to 0, which would turn the fill into all
                        // ones.
                        if (signed && size < 8 && (v & (1UL << (size * 8 - 1))) != 0) value = (long)(v | (ulong.MaxValue << (size * 8)));
                        else value = signed ? (long)v : v;
                        previous = value;
                        c.Push(value);
                        break;
                    }
            }
            pushed++;
        }
        c.Push(pos + 1);
        return pushed + 1;
    }

    /// <summary>
    /// Adds up the item sizes, 'x' included: "i4h" gives 6.
    /// </summary>
    private static int Size(LuaCall c)
    {
        var fmt = c.CheckString(1) ?? throw c.ArgumentError(1, "string");
        var total = 0;
        foreach (var (item, _) in Parse(fmt, c))
        {
            if (item.Code == 's' || (item.Code == 'c' && item.Size == 0))
                throw new LuaScriptException("options 's' and 'c0' have no fixed size in '" + c.Name + "'");
            total += item.Size;
        }
        return c.Push(total);
    }
}
