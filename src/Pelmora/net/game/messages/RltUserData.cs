/*
 * Pairs a message id with one string of data, read and written through the layout. Deal is empty,
 * so decoding one would change no other state.
 */
using Tebrin.Networking;

/// <summary>User data (id 1001, the login request's id): never registered.</summary>
public class RltUserData : IRltProto, IProtoLayout<RltUserData>
{
    public ushort ID { get; set; }

    public string Data { get; set; } = "";

    public static ProtoLayout<RltUserData> Layout { get; } = new ProtoLayout<RltUserData>(() => new RltUserData())
        .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v)
        .Field(nameof(Data), m => m.Data, (m, v) => m.Data = v);

    public void Deal()
    {
    }
}
