// The game server's own writer of message bodies and frames: little-endian numbers, texts with a 16-bit
// (long texts a 32-bit) UTF-8 byte count; a frame is a 32-bit length (id and body), the 16-bit id and the
// body. Written for the dev server alone; it shares nothing with the client.
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Pelmora.DevServer;

internal sealed class WireWriter
{
    private readonly MemoryStream _bytes = new();

    public WireWriter U8(byte value)
    {
        _bytes.WriteByte(value);
        return this;
    }

    public WireWriter Bool(bool value) => U8(value ? (byte)1 : (byte)0);

    public WireWriter I16(short value) => Put(2, s => BinaryPrimitives.WriteInt16LittleEndian(s, value));

    public WireWriter U16(ushort value) => Put(2, s => BinaryPrimitives.WriteUInt16LittleEndian(s, value));

    public WireWriter I32(int value) => Put(4, s => BinaryPrimitives.WriteInt32LittleEndian(s, value));

    public WireWriter U32(uint value) => Put(4, s => BinaryPrimitives.WriteUInt32LittleEndian(s, value));

    public WireWriter I64(long value) => Put(8, s => BinaryPrimitives.WriteInt64LittleEndian(s, value));

    public WireWriter Str(string value)
    {
        var utf8 = Encoding.UTF8.GetBytes(value);
        if (utf8.Length > ushort.MaxValue) throw new InvalidDataException("a text of more than 65535 bytes");
        U16((ushort)utf8.Length);
        _bytes.Write(utf8);
        return this;
    }

    public WireWriter BigStr(string value)
    {
        var utf8 = Encoding.UTF8.GetBytes(value);
        I32(utf8.Length);
        _bytes.Write(utf8);
        return this;
    }

    public byte[] ToArray() => _bytes.ToArray();

    public static byte[] Frame(ushort id, byte[] body)
    {
        var frame = new byte[6 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, body.Length + 2);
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

    private delegate void SpanWrite(Span<byte> span);

    private WireWriter Put(int width, SpanWrite write)
    {
        Span<byte> span = stackalloc byte[8];
        write(span[..width]);
        _bytes.Write(span[..width]);
        return this;
    }
}
