using Tebrin.Networking;

namespace Tebrin.Game.Friend;

/// <summary>A friend-feature result (id 1218). Its data are public fields, which do not travel: the body is empty. Its Deal runs only while the registry holds a FriendManager.</summary>
public class RltFriendStatus : IRltProto, IProtoLayout<RltFriendStatus>
{
    public ushort ID { get; set; }

    public byte Status;
    public int UserId;

    public static ProtoLayout<RltFriendStatus> Layout { get; } = new ProtoLayout<RltFriendStatus>(() => new RltFriendStatus())
        .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v);

    /// <summary>A friend's new online state; nothing without a friend list.</summary>
    public void Deal()
    {
        if (FriendManager.Registered is not { FriendServerDataList: not null } manager) return;
        foreach (var friend in manager.Friends(UserId)) friend.Status = Status;
        manager.Listener?.OnRefreshFriendServerData();
    }
}
