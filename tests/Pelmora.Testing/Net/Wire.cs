using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Pelmora.Testing.Net;

/// <summary>Hand-written wire bytes, made with BinaryPrimitives and independent of the production writers:
/// bodies field by field, frames (32-bit length counting id and body, 16-bit id, body), gzip bodies.</summary>
public sealed class Wire
{
    private readonly List<byte> _bytes = [];

    public static Wire Body() => new();

    public Wire U8(byte value) { _bytes.Add(value); return this; }

    public Wire Bool(bool value) => U8(value ? (byte)1 : (byte)0);

    public Wire I16(short value) => Put(2, s => BinaryPrimitives.WriteInt16LittleEndian(s, value));

    public Wire U16(ushort value) => Put(2, s => BinaryPrimitives.WriteUInt16LittleEndian(s, value));

    public Wire I32(int value) => Put(4, s => BinaryPrimitives.WriteInt32LittleEndian(s, value));

    public Wire U32(uint value) => Put(4, s => BinaryPrimitives.WriteUInt32LittleEndian(s, value));

    public Wire I64(long value) => Put(8, s => BinaryPrimitives.WriteInt64LittleEndian(s, value));

    /// <summary>A 16-bit UTF-8 byte count and the bytes.</summary>
    public Wire Str(string value)
    {
        var utf8 = Encoding.UTF8.GetBytes(value);
        return U16((ushort)utf8.Length).Raw(utf8);
    }

    /// <summary>A 32-bit UTF-8 byte count and the bytes.</summary>
    public Wire BigStr(string value)
    {
        var utf8 = Encoding.UTF8.GetBytes(value);
        return I32(utf8.Length).Raw(utf8);
    }

    public Wire Raw(params byte[] bytes) { _bytes.AddRange(bytes); return this; }

    public byte[] Bytes => [.. _bytes];

    public static byte[] Frame(ushort id, byte[] body) => FrameWithLength(body.Length + 2, id, body);

    public static byte[] Frame(ushort id, Wire body) => Frame(id, body.Bytes);

    /// <summary>A frame whose length field says <paramref name="length"/>, whatever the body holds.</summary>
    public static byte[] FrameWithLength(int length, ushort id, byte[] body)
    {
        var frame = new byte[6 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, length);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(4), id);
        body.CopyTo(frame, 6);
        return frame;
    }

    public static byte[] Gzip(byte[] data)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(data);
        return output.ToArray();
    }

    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    private Wire Put(int width, SpanAction write)
    {
        var span = new byte[width];
        write(span);
        _bytes.AddRange(span);
        return this;
    }

    private delegate void SpanAction(Span<byte> span);
}
