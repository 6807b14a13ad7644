/*
 * Collects encoded values in one array that grows as needed, with _position as both the next free
 * index and the length so far. Fixed-size writes take their room from Reserve, which calls Grow
 * when the array is too short. Strings reserve their worst case, encode in place, then fill in the
 * count and pull _position back to the real end. Reset starts a new value in the same array, and
 * nothing here locks, so a writer serves one thread at a time.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Tebrin.Core.Tools;

/// <summary>A growable little-endian byte sink used by the encoders.</summary>
internal sealed class CodecWriter
{
    /// <summary>
    /// Built without throwing on invalid text, so a lone surrogate is encoded as the replacement
    /// character.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(false);
    private byte[] _buffer = new byte[512];
    private int _position;

    internal int Depth;

    internal int Position => _position;

    /// <summary>
    /// Keeps the grown array for the next value; old bytes stay in it, but ToArray stops at
    /// _position.
    /// </summary>
    internal void Reset()
    {
        _position = 0;
        Depth = 0;
    }

    /// <summary>
    /// A copy, so the result is unaffected when the writer is reused.
    /// </summary>
    internal byte[] ToArray() => _buffer.AsSpan(0, _position).ToArray();

    internal void WriteByte(byte value)
    {
        if (_position == _buffer.Length) Grow(1);
        _buffer[_position++] = value;
    }

    internal void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    internal void WriteInt16(short value) => BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), value);

    internal void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);

    internal void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    internal void WriteUInt32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), value);

    internal void WriteInt64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), value);

    internal void WriteUInt64(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Reserve(8), value);

    internal void WriteSingle(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    internal void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Reserve(8), value);

    internal void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

    /// <summary>The value's own bytes (a structure of numbers whose memory is its encoding).</summary>
    internal void WriteRaw<T>(T value) where T : struct =>
        MemoryMarshal.Write(Reserve(Unsafe.SizeOf<T>()), in value);

    /// <summary>An element or item count in 16 bits; a larger count is an error (it would wrap).</summary>
    internal void WriteCount(int count, string what)
    {
        // 65535 passes; 65536 would be cast to 0.
        if (count > ushort.MaxValue)
            throw new InvalidOperationException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{what} of {count} elements does not fit the 16-bit count (at most 65535)"));
        WriteUInt16((ushort)count);
    }

    /// <summary>A 16-bit UTF-8 byte count and the bytes; text over 65535 bytes is an error.</summary>
    internal void WriteString(string value)
    {
        ArgumentNullException.ThrowIfNull(value, "string value");
        var start = _position;
        // The real byte count is known only after encoding, so room is taken for the most it can
        // be. For "é" that is 6 bytes plus 2; the text takes 2, and the position ends at start +
        // 4.
        var max = Utf8.GetMaxByteCount(value.Length);
        Reserve(2 + max);
        var count = Utf8.GetBytes(value, _buffer.AsSpan(start + 2));
        if (count > ushort.MaxValue)
        {
            // Takes back the reservation, so a refused string leaves the output as it was.
            _position = start;
            throw new InvalidOperationException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"a string of {count} UTF-8 bytes does not fit the 16-bit count (at most 65535); use a BigString"));
        }
        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(start), (ushort)count);
        _position = start + 2 + count;
    }

    /// <summary>A 32-bit UTF-8 byte count and the bytes.</summary>
    internal void WriteBigString(string value)
    {
        ArgumentNullException.ThrowIfNull(value, "string value");
        var start = _position;
        // Reserve may replace _buffer, so the spans below are taken after it; start is an index
        // and stays valid.
        Reserve(4 + Utf8.GetMaxByteCount(value.Length));
        var count = Utf8.GetBytes(value, _buffer.AsSpan(start + 4));
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(start), count);
        _position = start + 4 + count;
    }

    /// <summary>
    /// The span must be filled before the next write, because a later Grow moves the data to
    /// another array and leaves this span on the old one.
    /// </summary>
    private Span<byte> Reserve(int count)
    {
        if (_buffer.Length - _position < count) Grow(count);
        var span = _buffer.AsSpan(_position, count);
        _position += count;
        return span;
    }

    private void Grow(int count)
    {
        // Doubling keeps repeated small writes cheap, and the second term covers one large write:
        // 512 bytes with 500 used and 2000 wanted become 2500, not 1024.
        var capacity = Math.Max(_buffer.Length * 2, _position + count);
        Array.Resize(ref _buffer, capacity);
    }
}
