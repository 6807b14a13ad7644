namespace Tebrin.Networking;

/// <summary>Takes every complete frame off the receive buffer. When there is no message, the buffer itself
/// is passed on. A protocol fault passes on the messages decoded before it and leaves the fault in the
/// context, for the chain to raise after the pass.</summary>
public class Buffer2ProtosChannelHandler : ChannelHandler<IRltProto[], ByteBuffer>
{
    public override void Server2Client(ChannelContext context, out IRltProto[]? data1, ByteBuffer data2)
    {
        try
        {
            data1 = data2.ReadProtocol();
        }
        catch (ProtocolException e)
        {
            context.Error = e;
            data1 = e.Decoded;
        }
        if (data1 is null || data1.Length == 0) context.Jump2Next = true;
    }
}
