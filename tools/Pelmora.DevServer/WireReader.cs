// The game server's own reader of message bodies: little-endian numbers, texts with a 16-bit (or, for long
// texts, 32-bit) UTF-8 byte count. Written for the dev server alone; it shares nothing with the client.
// Every read checks that the bytes are there (InvalidDataException otherwise).
using System.Buffers.Binary;
using System.Text;

namespace Pelmora.DevServer;

internal ref struct WireReader
{
    private readonly ReadOnlySpan<byte> _bytes;
    private int _at;

    public WireReader(ReadOnlySpan<byte> bytes)
    {
        _bytes = bytes;
        _at = 0;
    }

    public bool AtEnd => _at == _bytes.Length;

    public byte U8() => Take(1)[0];

    public bool Bool() => U8() != 0;

    public short I16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public long I64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public string Str() => Encoding.UTF8.GetString(Take(U16()));

    public string BigStr()
    {
        var count = I32();
        if (count < 0) throw new InvalidDataException("a negative text length");
        return Encoding.UTF8.GetString(Take(count));
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count > _bytes.Length - _at) throw new InvalidDataException("the body ends inside a field");
        var span = _bytes.Slice(_at, count);
        _at += count;
        return span;
    }
}
