using Tebrin.Networking;

namespace Tebrin.Game.Friend;

/// <summary>A friend-feature result (id 1209). Its data are public fields, which do not travel: the body is empty. Its Deal runs only while the registry holds a FriendManager.</summary>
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

    /// <summary>Takes the gift settings, the limits and the friend list into the friend manager.</summary>
    public void Deal()
    {
        if (FriendManager.Registered is not { } manager) return;
        manager.GiftConfigData = new FriendGiftConfigData { GiftType = GiftType, GiftNum = GiftNum };
        var limits = manager.GiftLimitData ??= new FriendGiftLimitData();
        limits.SendLimit = GiftSendLimit;
        limits.NeedSendLimit = NeedSendLimit;
        limits.ReceiveLimit = GiftReceiveLimit;
        limits.NeedReceiveLimit = NeedReceiveLimit;
        limits.RefreshTime = RefreshTimeStamp;
        limits.CurrentSend = CurSend;
        limits.CurrentReceive = CurReceive;
        limits.SendCdTime = SendCdTime;
        limits.ReceiveCdTime = ReceiveCdTime;
        manager.Type = (FriendType)FriendType;
        manager.FriendServerDataList = FriendList is null ? [] : (FriendServerInfo[])FriendList.Clone();
        manager.Listener?.OnRefreshFriendServerData();
    }
}
