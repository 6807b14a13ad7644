namespace Tebrin.Networking;

/// <summary>A message received from the server. <see cref="Deal"/> is the message's own hook, called on the
/// main thread by the game's network manager while it dispatches the message.</summary>
public interface IRltProto : IProtocol
{
    void Deal();
}
