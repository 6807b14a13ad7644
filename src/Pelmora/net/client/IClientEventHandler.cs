namespace Tebrin.Networking;

/// <summary>Receives a connection's events. Transports call it from their own threads; the connection object
/// forwards every event to its message handler on the main thread.</summary>
public interface IClientEventHandler
{
    void OnReceiveMessage(IRltProto proto);

    void OnReceiveLuaMessage(RltLuaMessage proto);

    void OnSocketException(SocketError error, string message);

    void OnConnectResult(bool success);
}
