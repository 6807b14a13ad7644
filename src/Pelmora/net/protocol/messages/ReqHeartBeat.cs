namespace Tebrin.Networking;

/// <summary>The heartbeat request; the connection object sends one instance over and over.</summary>
public abstract class ReqHeartBeat : IReqProto
{
    public ushort ID { get; set; }
}
