using Tebrin.Networking;

namespace Tebrin.Game.Friend;

/// <summary>A friend-feature result (id 1217). Its data are public fields, which do not travel: the body is empty. Its Deal runs only while the registry holds a FriendManager.</summary>
public class RltReceiveInviteFriendGift : IRltProto, IProtoLayout<RltReceiveInviteFriendGift>
{
    public ushort ID { get; set; }

    /// <summary>The code of a reward that was received before.</summary>
    public const short AlreadyReceived = 2220;

    public short Code;
    public int UserId;

    public static ProtoLayout<RltReceiveInviteFriendGift> Layout { get; } = new ProtoLayout<RltReceiveInviteFriendGift>(() => new RltReceiveInviteFriendGift())
        .Field(nameof(ID), m => m.ID, (m, v) => m.ID = v);

    /// <summary>Code 1 or 2220 (already received): the friend's invitation reward is marked received and a
    /// refresh reported; every code but 1 is then reported as a failure (2220 too).</summary>
    public void Deal()
    {
        if (FriendManager.Registered is not { } manager) return;
        if (Code is 1 or AlreadyReceived)
        {
            foreach (var friend in manager.Friends(UserId)) friend.InviteState = FriendServerInfo.InviteRewardReceived;
            manager.Listener?.OnRefreshFriendServerData();
        }
        if (Code != 1) manager.Listener?.OnReceiveInviteRewardFailed(Code);
    }
}
