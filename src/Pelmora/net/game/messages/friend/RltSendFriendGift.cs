using Tebrin.Networking;

namespace Tebrin.Game.Friend;

/// <summary>A friend-feature result (id 1213). Its data are public fields, which do not travel: the body is empty. Its Deal runs only while the registry holds a FriendManager.</summary>
public class RltSendFriendGift : IRltProto, IProtoLayout<RltSendFriendGift>
{
    public ushort ID { get; set; }

    public short Code;
    public int TotalSendTimes;
    public FriendGiftSendInfo[] SendList = [];

    public static ProtoLayout<RltSendFriendGift> Layout { get; } = new ProtoLayout<RltSendFriendGift>(() => new RltSendFriendGift())
        .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v);

    /// <summary>Code 1: the sent count and each receiver's send time go in, then a refresh is reported; any
    /// other code is reported as a failure.</summary>
    public void Deal()
    {
        if (FriendManager.Registered is not { } manager) return;
        if (Code != 1)
        {
            manager.Listener?.OnSendGiftFailed(Code);
            return;
        }
        (manager.GiftLimitData ??= new FriendGiftLimitData()).CurrentSend = TotalSendTimes;
        foreach (var sent in SendList ?? [])
        {
            if (sent is null) continue;
            foreach (var friend in manager.Friends(sent.UserId)) friend.LastSendTime = sent.LastSendTime;
        }
        manager.Listener?.OnRefreshFriendServerData();
    }
}
