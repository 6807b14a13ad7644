/*
 * Carries only its message id, which starts at 0 until the caller sets it; FriendManager.Init
 * registers the type under 1216, its result under 1217.
 */
using Tebrin.Networking;

namespace Tebrin.Game.Friend;

/// <summary>A friend-feature request (id 1216); its body is empty.</summary>
public class ReqReceiveInviteFriendGift : IReqProto, IProtoLayout<ReqReceiveInviteFriendGift>
{
    public ushort ID { get; set; }

    public static ProtoLayout<ReqReceiveInviteFriendGift> Layout { get; } = new ProtoLayout<ReqReceiveInviteFriendGift>(() => new ReqReceiveInviteFriendGift())
        .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v);
}
