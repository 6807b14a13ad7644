using Tebrin.Networking;

namespace Tebrin.Game.Friend;

/// <summary>A friend-feature result (id 1217). Its data are public fields, which do not travel: the body is empty.</summary>
public class RltReceiveInviteFriendGift : IRltProto, IProtoLayout<RltReceiveInviteFriendGift>
{
    public ushort ID { get; set; }

    public short Code;
    public int UserId;

    public static ProtoLayout<RltReceiveInviteFriendGift> Layout { get; } = new ProtoLayout<RltReceiveInviteFriendGift>(() => new RltReceiveInviteFriendGift())
        .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v);

    public void Deal()
    {
    }
}
