using Tebrin.Networking;

namespace Tebrin.Game.Friend;

/// <summary>A friend-feature result (id 1209). Its data are public fields, which do not travel: the body is empty.</summary>
public class RltFriendList : IRltProto, IProtoLayout<RltFriendList>
{
    public ushort ID { get; set; }

    public byte FriendType;
    public int RefreshTimeStamp;
    public bool NeedReceiveLimit;
    public int GiftReceiveLimit;
    public bool NeedSendLimit;
    public int GiftSendLimit;
    public int CurSend;
    public int CurReceive;
    public int SendCdTime;
    public int ReceiveCdTime;
    public int GiftType;
    public int GiftNum;
    public FriendServerInfo[] FriendList = [];

    public static ProtoLayout<RltFriendList> Layout { get; } = new ProtoLayout<RltFriendList>(() => new RltFriendList())
        .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v);

    public void Deal()
    {
    }
}
