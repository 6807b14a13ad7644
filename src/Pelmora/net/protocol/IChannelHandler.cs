namespace Tebrin.Networking;

/// <summary>One handler of a chain. <c>data1</c> is the message side and <c>data2</c> the byte side: towards
/// the server the input is <c>data1</c> and the output <c>data2</c>; towards the client the other way round.</summary>
public interface IChannelHandler
{
    Channel? Channel { set; }

    void ServerToClient(ChannelContext context, ref object? data1, ref object? data2);

    void ClientToServer(ChannelContext context, ref object? data1, ref object? data2);
}
