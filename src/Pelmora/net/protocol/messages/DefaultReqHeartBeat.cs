namespace Tebrin.Networking;

/// <summary>The heartbeat request the connection object registers and sends (no body).</summary>
public class DefaultReqHeartBeat : ReqHeartBeat, IProtoLayout<DefaultReqHeartBeat>
{
    public static ProtoLayout<DefaultReqHeartBeat> Layout { get; } = new ProtoLayout<DefaultReqHeartBeat>(() => new DefaultReqHeartBeat())
        .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v);
}
