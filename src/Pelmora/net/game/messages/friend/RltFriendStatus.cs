using Tebrin.Networking;

namespace Tebrin.Game.Friend;

/// <summary>A friend-feature result (id 1218). Its data are public fields, which do not travel: the body is empty.</summary>
public class RltFriendStatus : IRltProto, IProtoLayout<RltFriendStatus>
{
    public ushort ID { get; set; }

    public byte Status;
    public int UserId;

    public static ProtoLayout<RltFriendStatus> Layout { get; } = new ProtoLayout<RltFriendStatus>(() => new RltFriendStatus())
        .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v);

    public void Deal()
    {
    }
}
