using Tebrin.Networking;

namespace Tebrin.Game.Friend;

/// <summary>A friend-feature result (id 1211). Its data are public fields, which do not travel: the body is empty.</summary>
public class RltReceiveFriendGift : IRltProto, IProtoLayout<RltReceiveFriendGift>
{
    public ushort ID { get; set; }

    public short Code;
    public int TotalReceiveTime;
    public int TotalGiftNum;
    public FriendGiftReceiveInfo[] ReceiveList = [];

    public static ProtoLayout<RltReceiveFriendGift> Layout { get; } = new ProtoLayout<RltReceiveFriendGift>(() => new RltReceiveFriendGift())
        .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v);

    public void Deal()
    {
    }
}
