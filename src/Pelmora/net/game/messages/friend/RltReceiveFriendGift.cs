using Tebrin.Networking;

namespace Tebrin.Game.Friend;

/// <summary>A friend-feature result (id 1211). Its data are public fields, which do not travel: the body is empty. Its Deal runs only while the registry holds a FriendManager.</summary>
public class RltReceiveFriendGift : IRltProto, IProtoLayout<RltReceiveFriendGift>
{
    public ushort ID { get; set; }

    public short Code;
    public int TotalReceiveTime;
    public int TotalGiftNum;
    public FriendGiftReceiveInfo[] ReceiveList = [];

    public static ProtoLayout<RltReceiveFriendGift> Layout { get; } = new ProtoLayout<RltReceiveFriendGift>(() => new RltReceiveFriendGift())
        .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v);

    /// <summary>Code 1: the received count and each sender's count and time go in, then a refresh and the
    /// success are reported; any other code is reported as a failure.</summary>
    public void Deal()
    {
        if (FriendManager.Registered is not { } manager) return;
        if (Code != 1)
        {
            manager.Listener?.OnReceiveGiftFailed(Code);
            return;
        }
        (manager.GiftLimitData ??= new FriendGiftLimitData()).CurrentReceive = TotalReceiveTime;
        foreach (var received in ReceiveList ?? [])
        {
            if (received is null) continue;
            foreach (var friend in manager.Friends(received.UserId))
            {
                friend.ReceivedCount = received.ReceivedCount;
                friend.LastReceiveTime = received.LastReceiveTime;
            }
        }
        manager.Listener?.OnRefreshFriendServerData();
        manager.Listener?.OnReceiveGiftSuccess(TotalGiftNum);
    }
}
