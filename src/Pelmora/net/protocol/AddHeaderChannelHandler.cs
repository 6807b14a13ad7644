using System.Buffers.Binary;

namespace Tebrin.Networking;

/// <summary>Puts the frame header in front of an encoded body: the length (2 plus the body's length, signed
/// 32-bit) and the message id (unsigned 16-bit), both little-endian.</summary>
public class AddHeaderChannelHandler : ChannelHandler<byte[], byte[]>
{
    public override void Client2Server(ChannelContext context, byte[] data1, out byte[]? data2)
    {
        var frame = new byte[data1.Length + 6];
        BinaryPrimitives.WriteInt32LittleEndian(frame, data1.Length + 2);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(4), context.Id);
        data1.CopyTo(frame, 6);
        data2 = frame;
    }
}
