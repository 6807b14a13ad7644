using Tebrin.Networking;

/// <summary>A user-data request (id 1000): never registered or sent.</summary>
public class ReqUserData : IReqProto, IProtoLayout<ReqUserData>
{
    public ushort ID { get; set; }

    public static ProtoLayout<ReqUserData> Layout { get; } = new ProtoLayout<ReqUserData>(() => new ReqUserData())
        .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v);
}
