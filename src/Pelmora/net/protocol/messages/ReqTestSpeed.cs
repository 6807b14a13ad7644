namespace Tebrin.Networking;

/// <summary>A speed-test request: it has no id and is never registered or sent.</summary>
public class ReqTestSpeed : IReqProto, IProtoLayout<ReqTestSpeed>
{
    public ushort ID { get; set; }

    public static ProtoLayout<ReqTestSpeed> Layout { get; } = new ProtoLayout<ReqTestSpeed>(() => new ReqTestSpeed())
        .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v);
}
