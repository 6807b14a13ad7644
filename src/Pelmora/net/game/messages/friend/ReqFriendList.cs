using Tebrin.Networking;

namespace Tebrin.Game.Friend;

/// <summary>A friend-feature request (id 1208); its body is empty.</summary>
public class ReqFriendList : IReqProto, IProtoLayout<ReqFriendList>
{
    public ushort ID { get; set; }

    public static ProtoLayout<ReqFriendList> Layout { get; } = new ProtoLayout<ReqFriendList>(() => new ReqFriendList())
        .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v);
}
