using Tebrin.Networking;

namespace Tebrin.Game.Friend;

/// <summary>A friend-feature request (id 1212); its body is empty.</summary>
public class ReqSendFriendGift : IReqProto, IProtoLayout<ReqSendFriendGift>
{
    public ushort ID { get; set; }

    public static ProtoLayout<ReqSendFriendGift> Layout { get; } = new ProtoLayout<ReqSendFriendGift>(() => new ReqSendFriendGift())
        .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v);
}
