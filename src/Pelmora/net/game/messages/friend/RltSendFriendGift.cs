using Tebrin.Networking;

namespace Tebrin.Game.Friend;

/// <summary>A friend-feature result (id 1213). Its data are public fields, which do not travel: the body is empty.</summary>
public class RltSendFriendGift : IRltProto, IProtoLayout<RltSendFriendGift>
{
    public ushort ID { get; set; }

    public short Code;
    public int TotalSendTimes;
    public FriendGiftSendInfo[] SendList = [];

    public static ProtoLayout<RltSendFriendGift> Layout { get; } = new ProtoLayout<RltSendFriendGift>(() => new RltSendFriendGift())
        .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v);

    public void Deal()
    {
    }
}
