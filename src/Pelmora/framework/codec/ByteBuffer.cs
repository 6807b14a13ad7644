// A fixed-capacity ring of bytes whose backing array holds every byte twice, at its index and at its
// index plus the capacity, so that any run of up to one capacity starting below the capacity can be read
// as one contiguous slice, even across the wrap point.
//
// Contract:
// - Writers append; the owner consumes: it subtracts a unit's size from `length` after reading it and
//   brings `rIndex` back below the capacity after a batch. Readers advance `rIndex` only.
// - Readers are bounded by the bytes present: the `length` unconsumed bytes that end at `wIndex`. A read
//   that would pass their end throws EndOfStreamException and moves nothing (it never yields zeros or
//   stale bytes).
// - Not thread-safe: one thread writes and reads a buffer.
using System.Buffers.Binary;
using System.Text;
using Platform.Diagnostics;

namespace Tebrin.Core.Tools;

public class ByteBuffer
{
    public byte[] bytes;

    /// <summary>The read position; may run past the capacity while a run is read (the mirror makes that valid).</summary>
    public int rIndex;

    /// <summary>The write position, always below the capacity.</summary>
    public int wIndex;

    /// <summary>Bytes written and not yet consumed.</summary>
    public int length;

    /// <summary>The capacity.</summary>
    public int size;

    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>A buffer of capacity 2 × <paramref name="size"/> (backing array 4 × size).</summary>
    public ByteBuffer(int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        this.size = 2 * size;
        bytes = new byte[4 * size];
    }

    private ByteBuffer(byte[] data)
    {
        size = data.Length;
        bytes = data;
        length = data.Length;
    }

    /// <summary>A buffer that reads <paramref name="data"/> in place from its start, without a copy and without
    /// the mirror: for bytes already whole in memory (an inflated body). It is full, so every write is refused.</summary>
    public static ByteBuffer Wrap(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return new ByteBuffer(data);
    }

    /// <summary>Makes this buffer read <paramref name="data"/> in place, as <see cref="Wrap"/> does.</summary>
    internal void Rewrap(byte[] data)
    {
        bytes = data;
        size = data.Length;
        length = data.Length;
        rIndex = 0;
        wIndex = 0;
    }

    /// <summary>A buffer made for <paramref name="data"/> holding it, ready to be read from its start.</summary>
    public static ByteBuffer FromBytes(ReadOnlySpan<byte> data)
    {
        var buffer = new ByteBuffer(data.Length);
        buffer.WriteBytes(data);
        return buffer;
    }

    /// <summary>The bytes present from the read position to the end of the unconsumed data (0 when the read
    /// position lies outside them).</summary>
    public int Remaining
    {
        get
        {
            var c = size;
            if (c == 0 || length <= 0 || length > c) return 0;
            var start = wIndex - length;
            if (start < 0) start += c;
            var d = rIndex - start;
            if (d >= 0 && d <= length) return length - d;
            if (d >= c && d - c <= length) return length - (d - c);
            if (d < 0 && d + c <= length) return length - (d + c);
            return 0;
        }
    }

    public void WriteBytes(byte[] bytes, int count) => WriteBytes(bytes.AsSpan(0, count));

    public void WriteBytes(ReadOnlySpan<byte> data)
    {
        var count = data.Length;
        var c = size;
        if (length + count > c)
        {
            Log.Error("Buffer塞不下了!");
            return;
        }
        if (wIndex + count <= c)
        {
            data.CopyTo(bytes.AsSpan(wIndex));
            data.CopyTo(bytes.AsSpan(wIndex + c));
            wIndex += count;
            if (wIndex == c) wIndex = 0;
        }
        else
        {
            var first = c - wIndex;
            data[..first].CopyTo(bytes.AsSpan(wIndex));
            data[..first].CopyTo(bytes.AsSpan(wIndex + c));
            var rest = data[first..];
            rest.CopyTo(bytes.AsSpan(0));
            rest.CopyTo(bytes.AsSpan(c));
            wIndex = rest.Length;
        }
        length += count;
    }

    public byte ReadByte() => Take(1)[0];

    public bool ReadBoolean() => Take(1)[0] != 0;

    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public ushort ReadUShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public uint ReadUInt() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public ulong ReadUlong() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    /// <summary>An unsigned 16-bit byte count, then that many bytes of UTF-8.</summary>
    public string ReadString()
    {
        var start = rIndex;
        int count = ReadUShort();
        return ReadUtf8(count, start);
    }

    /// <summary>A signed 32-bit byte count, then that many bytes of UTF-8.</summary>
    public string ReadBigString()
    {
        var start = rIndex;
        var count = ReadInt();
        return ReadUtf8(count, start);
    }

    /// <summary>The next <paramref name="count"/> bytes as a new array.</summary>
    public byte[] ReadBytes(int count) => Take(count).ToArray();

    private string ReadUtf8(int count, int start)
    {
        if (count < 0 || count > Remaining)
        {
            rIndex = start;
            throw PastEnd(count);
        }
        return count == 0 ? "" : Utf8.GetString(Take(count));
    }

    /// <summary>The next <paramref name="count"/> bytes in place, advancing the read position.</summary>
    internal ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > Remaining) throw PastEnd(count);
        var span = new ReadOnlySpan<byte>(bytes, rIndex, count);
        rIndex += count;
        return span;
    }

    private EndOfStreamException PastEnd(int count) =>
        new(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"a read of {count} bytes passes the end of the data ({Remaining} left)"));
}
