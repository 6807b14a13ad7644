namespace Tebrin.Networking;

/// <summary>Encodes a message's body through the registry and notes its id for the header. A script
/// schema id is encoded from a <see cref="ReqLuaMessage"/>; any other message by its registered class.</summary>
public class Proto2BytesChannelHandler : ChannelHandler<IProtocol, byte[]>
{
    public override void Client2Server(ChannelContext context, IProtocol data1, out byte[]? data2)
    {
        context.Id = data1.ID;
        var registry = ProtocolFactory.Instance;
        data2 = registry.CheckIsLuaProto(data1.ID)
            ? registry.GetLuaProtocolBytes(data1 as ReqLuaMessage)
            : registry.GetCSProtocolBytes(data1);
    }
}
