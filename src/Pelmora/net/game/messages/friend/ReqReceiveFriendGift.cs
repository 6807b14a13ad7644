/*
 * Carries only its message id, which the caller must set; FriendManager.Init registers the type
 * under 1210, apart from its result at 1211.
 */
using Tebrin.Networking;

namespace Tebrin.Game.Friend;

/// <summary>A friend-feature request (id 1210); its body is empty.</summary>
public class ReqReceiveFriendGift : IReqProto, IProtoLayout<ReqReceiveFriendGift>
{
    public ushort ID { get; set; }

    public static ProtoLayout<ReqReceiveFriendGift> Layout { get; } = new ProtoLayout<ReqReceiveFriendGift>(() => new ReqReceiveFriendGift())
        .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v);
}
